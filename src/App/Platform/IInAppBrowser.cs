namespace PanelDiary.App.Platform;

/// <summary>
/// The platform's in-app web browser, in which hosted surveys and other external pages open over the app.
/// One page at a time: opening another replaces the one shown. Both events are raised on the frame loop.
/// </summary>
public interface IInAppBrowser
{
    /// <summary>True from <see cref="Open"/> until the browser is closed.</summary>
    bool IsOpen { get; }

    /// <summary>The address of the page shown; null while closed.</summary>
    string? Address { get; }

    /// <summary>The page at <paramref name="address"/> finished loading; the argument is its address.</summary>
    event Action<string>? PageFinished;

    /// <summary>The browser was closed (its back button, the device's back key or <see cref="Close"/>).</summary>
    event Action? Closed;

    /// <summary>Shows the page at <paramref name="address"/>, an absolute http or https address.</summary>
    /// <exception cref="ArgumentException">The address is not an absolute http or https address.</exception>
    void Open(string address, InAppBrowserOptions? options = null);

    /// <summary>Closes the browser and raises <see cref="Closed"/>; nothing when it is not open.</summary>
    void Close();
}
