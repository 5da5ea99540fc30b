using System.Runtime.InteropServices;

namespace PanelDiary.Engine.Raylib;

/// <summary>
/// Checks that an X display can be opened before Raylib tries: Raylib does not fail cleanly when it
/// cannot (the process crashes), so the window refuses to open with a message instead.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Why no window can be opened here, or null when one can (always null off X11 systems).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "No display to open the window on: DISPLAY is not set (run under a desktop session or xvfb-run)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return "The X11 client library (libX11.so.6) is not installed";
        // The library stays loaded: the window opens it again at once, and unloading it after a display
        // was opened can leave its per-thread clean-up pointing into unmapped code, which crashes the
        // process later, now and then.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "The X11 client library lacks XOpenDisplay";
        var handle = ((delegate* unmanaged<nint, nint>)open)(0);
        if (handle == 0) return $"The X display '{display}' cannot be opened";
        ((delegate* unmanaged<nint, int>)close)(handle);
        return null;
    }
}
