namespace PanelDiary.App;

/// <summary>
/// Where coordinators report that a server request they started is running and when it ended; the
/// navigation layer turns that into the wait screen (and, with a bar kind, its loading bar). Without an
/// interface nothing listens and nothing is shown.
/// </summary>
public sealed class RequestProgress
{
    /// <summary>A request started; the bar kind, when the wait screen is to show one.</summary>
    public event Action<LoadingType?>? Started;

    /// <summary>A request ended (answered or failed); the bar kind given when it started.</summary>
    public event Action<LoadingType?>? Ended;

    public void Begin(LoadingType? bar = null) => Started?.Invoke(bar);

    public void End(LoadingType? bar = null) => Ended?.Invoke(bar);
}
