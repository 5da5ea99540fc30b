using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace PanelDiary.Bench;

/// <summary>
/// CPU use of the real program left idle in its window: it is started with a fresh data folder (embedded
/// server on a free loopback port, bound to the "Local" environment), given time to reach the language
/// screen and settle, and then its processor time over N seconds of wall time is reported as a share of
/// one core (and the X server's, when the bench started its own virtual screen). <c>idle native [SECONDS]
/// [SETTLE]</c> publishes the Release program (native code, no JIT at run time) and measures that. Needs a
/// display or Xvfb. Prints figures; asserts nothing.
/// </summary>
public static class IdleBench
{
    /// <summary>Measures <paramref name="program"/> (a native program or an assembly), or the desktop program this bench was built with.</summary>
    public static async Task<int> RunAsync(string[] args, string? program = null)
    {
        if (program == null && args.Length > 0 && args[0] == "native")
        {
            // bench -- idle native [SECONDS] [SETTLE]: the Release program, published for the run.
            return await ReleasePublish.WithNativeAsync(AllBench.RepositoryRoot(), native => RunAsync(args[1..], native));
        }
        var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10;
        var settle = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var w) ? w : 8;
        var dir = Directory.CreateTempSubdirectory("paneldiary-idle-");
        Process? xvfb = null;
        try
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
            {
                (xvfb, display) = await StartXvfbAsync();
                if (xvfb == null) return 1;
            }
            var desktop = program ?? typeof(PanelDiary.Desktop.Program).Assembly.Location;
            var settings = Path.Combine(dir.FullName, "appsettings.json");
            var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(desktop)!, "appsettings.json")))!;
            shipped["Settings"]!["availableEnvs"]![0]!["baseURL"] = $"http://127.0.0.1:{FreePort()}/";
            File.WriteAllText(settings, shipped.ToJsonString());

            var info = ReleasePublish.StartInfo(desktop, ["--data-dir", Path.Combine(dir.FullName, "data"), "--settings", settings, "--env", "Local"]);
            info.Environment["DISPLAY"] = display;
            using var app = Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
            app.OutputDataReceived += (_, _) => { };
            app.ErrorDataReceived += (_, _) => { };
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(settle));
                if (app.HasExited)
                {
                    Console.Error.WriteLine($"The program exited with code {app.ExitCode} before it was measured");
                    return 1;
                }
                var (appStart, xStart) = (Cpu(app), xvfb == null ? TimeSpan.Zero : Cpu(xvfb));
                var wall = Stopwatch.StartNew();
                await Task.Delay(TimeSpan.FromSeconds(seconds));
                var (appEnd, xEnd) = (Cpu(app), xvfb == null ? TimeSpan.Zero : Cpu(xvfb));
                var elapsed = wall.Elapsed.TotalSeconds;
                Console.WriteLine($"Idle window on the language screen, {elapsed:F1} s of wall time: program {Share(appEnd - appStart, elapsed)} of one core"
                    + (xvfb == null ? "" : $", X server {Share(xEnd - xStart, elapsed)}"));
            }
            finally
            {
                if (!app.HasExited) app.Kill(entireProcessTree: true);
                await app.WaitForExitAsync();
            }
            return 0;
        }
        finally
        {
            if (xvfb is { HasExited: false }) xvfb.Kill();
            xvfb?.Dispose();
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static string Share(TimeSpan cpu, double wallSeconds) => $"{100 * cpu.TotalSeconds / wallSeconds:F2} % ({cpu.TotalMilliseconds:F0} ms CPU)";

    private static TimeSpan Cpu(Process p)
    {
        p.Refresh();
        return p.TotalProcessorTime;
    }

    internal static async Task<(Process?, string)> StartXvfbAsync()
    {
        var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1024x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        Process xvfb;
        try { xvfb = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("No display: DISPLAY is not set and Xvfb is not installed");
            return (null, "");
        }
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = await xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        return (xvfb, ":" + line!.Trim());
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
