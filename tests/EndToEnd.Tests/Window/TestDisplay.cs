using System.Diagnostics;

namespace PanelDiary.EndToEnd.Tests.Window;

/// <summary>
/// An X display for window tests: the one in DISPLAY, or a virtual screen (Xvfb) started on first use and
/// stopped when the test collection ends. Xvfb picks a free display number itself and reports it once
/// it accepts connections.
/// </summary>
public sealed class TestDisplay : IAsyncLifetime
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    private readonly SemaphoreSlim _gate = new(1, 1);
    private Process? _xvfb;
    private string? _display;

    /// <summary>Why no display can be had here, or null when one can.</summary>
    public static string? UnavailableReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null; // a desktop session draws windows itself
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (FindOnPath("Xvfb") != null) return null;
        return "skipped: no display (DISPLAY is not set and Xvfb is not installed)";
    }

    /// <summary>The display name to put in DISPLAY for a child process (empty off X11).</summary>
    public async Task<string> GetAsync(CancellationToken cancel)
    {
        await _gate.WaitAsync(cancel);
        try
        {
            if (_display != null) return _display;
            var own = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(own) || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
                return _display = own ?? "";
            return _display = await StartXvfbAsync(cancel);
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task<string> StartXvfbAsync(CancellationToken cancel)
    {
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not on PATH");
        var info = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1024x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        _xvfb = Process.Start(info) ?? throw new InvalidOperationException($"{xvfb} did not start");
        var errors = _xvfb.StandardError.ReadToEndAsync(CancellationToken.None);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(StartTimeout);
        string? line;
        try
        {
            line = await _xvfb.StandardOutput.ReadLineAsync(timeout.Token);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            line = null;
        }
        if (line == null || !int.TryParse(line.Trim(), out var number))
        {
            await StopAsync();
            throw new InvalidOperationException(
                $"Xvfb did not report a display within {StartTimeout.TotalSeconds:0} s: {(errors.IsCompleted ? await errors : "(no output)")}");
        }
        return ":" + number;
    }

    private async Task StopAsync()
    {
        if (_xvfb == null) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill(entireProcessTree: true);
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                await _xvfb.WaitForExitAsync(timeout.Token);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException)
        {
            // already gone, or stuck: nothing more a test can do about it
        }
        _xvfb.Dispose();
        _xvfb = null;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    // xunit calls this when the collection's last test has run.
    public async Task DisposeAsync()
    {
        await StopAsync();
        _gate.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
