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
    /// stack is run again, up to <see cref="Attempts"/> runs in all: on a busy machine the window library now
    /// and then calls a GL entry point that was never loaded while it creates its context on the virtual
    /// screen (a core dump shows the null call inside its start-up, before any of our code runs). The
    /// crashed runs' output is kept in the result, so a crash that repeats still shows.
    /// </summary>
    public static Task<Result> RunDotnetAsync(string assembly, string display, TimeSpan timeout, params string[] args) =>
        RunDotnetWithAsync(assembly, display, timeout, null, args);

    /// <summary><see cref="RunDotnetAsync"/> with further environment variables set (HOME, say).</summary>
    public static async Task<Result> RunDotnetWithAsync(string assembly, string display, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var crashed = new StringBuilder();
        for (var attempt = 1; ; attempt++)
        {
            var run = await RunOnceAsync(assembly, display, timeout, environment, args);
            if (run.ExitCode is not (134 or 139) || attempt == Attempts)
                return crashed.Length == 0 ? run : run with { Output = crashed + run.Output };
            crashed.Append($"(run {attempt} crashed with exit code {run.ExitCode}; its output:\n{run.Output})\n");
        }
    }

    /// <summary>How many runs a program that keeps crashing in the native window stack gets.</summary>
    public const int Attempts = 3;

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
