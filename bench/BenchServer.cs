using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using PanelDiary.Server;

namespace PanelDiary.Bench;

/// <summary>
/// The panel server a bench talks to: in this process by default. With PANELDIARY_BENCH_SERVER naming a server
/// program (such as a native AOT publish of src/Server) the benches run that program as a child process instead,
/// on the loopback port PANELDIARY_BENCH_SERVER_PORT (the next ports for further processes) or a free one.
/// </summary>
public sealed partial class BenchServer : IAsyncDisposable
{
    public const string ProgramVariable = "PANELDIARY_BENCH_SERVER";
    public const string PortVariable = "PANELDIARY_BENCH_SERVER_PORT";

    private static int _portsTaken;

    private readonly PanelServer? _inProcess;
    private readonly Process? _process;

    private BenchServer(PanelServer? inProcess, Process? process, Uri baseAddress, string dataDirectory)
    {
        _inProcess = inProcess;
        _process = process;
        BaseAddress = baseAddress;
        DataDirectory = dataDirectory;
    }

    public Uri BaseAddress { get; }

    public string DataDirectory { get; }

    public string DatabasePath => _inProcess?.DatabasePath ?? Path.Combine(DataDirectory, "panel.db");

    /// <summary>The server program the benches run, or null for a server in this process.</summary>
    public static string? Program => Environment.GetEnvironmentVariable(ProgramVariable) is { Length: > 0 } path ? Path.GetFullPath(path) : null;

    /// <summary>What the figures were measured against, for the bench's heading.</summary>
    public static string Description => Program is { } program ? $"the server program {program} in a child process" : "a server in this process";

    /// <summary>Starts the server over <paramref name="dataDirectory"/> on SQLite.</summary>
    public static async Task<BenchServer> StartAsync(string dataDirectory)
    {
        if (Program is null)
        {
            var server = await PanelServer.StartAsync(new PanelServerOptions
            {
                Url = "http://127.0.0.1:0/",
                DataDirectory = dataDirectory,
                ConfigureLogging = _ => { },
            });
            return new BenchServer(server, null, server.BaseAddress, dataDirectory);
        }
        var (process, address) = await StartProgramAsync(["--data-dir", dataDirectory]);
        return new BenchServer(null, process, address, dataDirectory);
    }

    /// <summary>
    /// Starts a server program (<see cref="Program"/>, else <paramref name="fallback"/>) with the arguments and the
    /// next port; answers when it says it listens. The output is read to its end, so that it never blocks on a full pipe.
    /// </summary>
    public static async Task<(Process Process, Uri BaseAddress)> StartProgramAsync(IEnumerable<string> arguments, ProcessStartInfo? fallback = null,
        Action<string?>? onOutput = null)
    {
        var url = $"http://127.0.0.1:{NextPort()}/";
        var start = Program is { } program ? new ProcessStartInfo(program)
            : fallback ?? throw new InvalidOperationException($"{ProgramVariable} names no server program.");
        foreach (var argument in new[] { "--urls", url }.Concat(arguments))
            start.ArgumentList.Add(argument);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server program did not start.");
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new StringBuilder();
        process.OutputDataReceived += (_, line) =>
        {
            lock (output)
                output.AppendLine(line.Data);
            onOutput?.Invoke(line.Data);
            if (line.Data?.Contains("panel server on", StringComparison.Ordinal) == true)
                ready.TrySetResult();
        };
        process.ErrorDataReceived += (_, line) =>
        {
            lock (output)
                output.AppendLine(line.Data);
            onOutput?.Invoke(line.Data);
        };
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            lock (output)
                ready.TrySetException(new InvalidOperationException("The server program ended at start: " + output));
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return (process, new Uri(url));
    }

    /// <summary>The one-time password last mailed to <paramref name="email"/>, from the development mailbox's file in the data folder.</summary>
    public string? LastOtpFor(string email) => _inProcess?.Mailbox.LastOtpFor(email) ?? LastOtpIn(DataDirectory, email);

    public static string? LastOtpIn(string dataDirectory, string email)
    {
        var path = Path.Combine(dataDirectory, "mailbox.txt");
        if (!File.Exists(path))
            return null;
        string? otp = null;
        foreach (Match message in OtpMessage().Matches(File.ReadAllText(path)))
        {
            if (string.Equals(message.Groups["to"].Value, email, StringComparison.OrdinalIgnoreCase))
                otp = message.Groups["otp"].Value;
        }
        return otp;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [GeneratedRegex(@"^To: (?<to>\S+)\nSubject: Your one-time password\n\n(?<otp>\S+)$", RegexOptions.Multiline)]
    private static partial Regex OtpMessage();

    private static int NextPort()
    {
        if (Environment.GetEnvironmentVariable(PortVariable) is { Length: > 0 } text && int.TryParse(text, out var first))
            return first + Interlocked.Increment(ref _portsTaken) - 1;
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public async Task StopAsync()
    {
        if (_inProcess is not null)
        {
            await _inProcess.StopAsync();
        }
        else if (_process is { HasExited: false })
        {
            // SIGTERM: the server stops as on Ctrl+C, its database closed; one that does not is killed.
            _ = Kill(_process.Id, 15);
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await _process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (_inProcess is not null)
            await _inProcess.DisposeAsync();
        _process?.Dispose();
    }
}
