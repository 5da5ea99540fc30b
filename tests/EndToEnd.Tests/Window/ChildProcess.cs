using System.Diagnostics;
using System.Text;

namespace PanelDiary.EndToEnd.Tests.Window;

/// <summary>Runs a .NET program to its end, killing it when it overruns, and keeps what it printed.</summary>
internal static class ChildProcess
{
    public sealed record Result(int ExitCode, string Output)
    {
        public override string ToString() => $"exit code {ExitCode}; output:\n{Output}";
    }

    /// <summary>
    /// Runs <c>dotnet assembly args</c> with DISPLAY set. A run killed by a signal inside the native window
    /// stack (the software GL driver of a virtual screen crashes now and then while the machine is busy)
    /// is run once more; the first run's output is kept in the result, so a crash that repeats still shows.
    /// </summary>
    public static Task<Result> RunDotnetAsync(string assembly, string display, TimeSpan timeout, params string[] args) =>
        RunDotnetWithAsync(assembly, display, timeout, null, args);

    /// <summary><see cref="RunDotnetAsync"/> with further environment variables set (HOME, say).</summary>
    public static async Task<Result> RunDotnetWithAsync(string assembly, string display, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var first = await RunOnceAsync(assembly, display, timeout, environment, args);
        if (first.ExitCode is not (134 or 139)) return first;
        var second = await RunOnceAsync(assembly, display, timeout, environment, args);
        return second with { Output = $"(a first run crashed with exit code {first.ExitCode}; its output:\n{first.Output})\n{second.Output}" };
    }

    private static async Task<Result> RunOnceAsync(string assembly, string display, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(assembly)!,
        };
        info.ArgumentList.Add(assembly);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (!string.IsNullOrEmpty(display)) info.Environment["DISPLAY"] = display;
        if (environment != null)
            foreach (var (name, value) in environment) info.Environment[name] = value;

        var output = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync(CancellationToken.None);
            lock (output)
                throw new TimeoutException($"{Path.GetFileName(assembly)} {string.Join(' ', args)} did not exit within {timeout.TotalSeconds:0} s; output:\n{output}");
        }
        // The parameterless wait flushes the redirected output.
        await process.WaitForExitAsync(CancellationToken.None);
        lock (output) return new Result(process.ExitCode, output.ToString());
    }
}
