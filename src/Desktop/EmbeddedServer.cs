using System.Net;
using System.Net.Sockets;
using PanelDiary.App;
using PanelDiary.Engine;
using PanelDiary.Server;

namespace PanelDiary.Desktop;

/// <summary>
/// The panel server inside the program: at start, every configured environment whose address is on
/// this machine and where nothing answers gets a panel server of its own on that address, so a plain
/// run of the program works end to end. Its data lives under &lt;data&gt;/server.
/// </summary>
public static class EmbeddedServer
{
    public const string FolderName = "server";

    private static readonly TimeSpan _answerTimeout = TimeSpan.FromMilliseconds(500);

    /// <summary>True for an http address whose host is a loopback address or "localhost".</summary>
    public static bool IsLoopback(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp) return false;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }

    /// <summary>True when something accepts a connection on the address's port.</summary>
    public static async Task<bool> AnswersAsync(Uri address)
    {
        using var client = new TcpClient(address.HostNameType == UriHostNameType.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork);
        using var timeout = new CancellationTokenSource(_answerTimeout);
        try
        {
            var host = address.Host.Trim('[', ']');
            await client.ConnectAsync(string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase) ? "127.0.0.1" : host,
                address.Port, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// Starts a server for each loopback environment nobody answers for. The first keeps its data in
    /// <paramref name="dataFolder"/>/server, any further one in server-&lt;port&gt;. A server that cannot
    /// start is reported and left out; the app then finds nobody at that address, as it would anyway.
    /// </summary>
    public static async Task<List<PanelServer>> StartForAsync(IEnumerable<AvailableEnvs> environments, string dataFolder)
    {
        var started = new List<PanelServer>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var env in environments)
        {
            if (!IsLoopback(env.baseURL)) continue;
            var uri = new Uri(env.baseURL);
            var listen = uri.Scheme + "://" + uri.Authority + "/";
            if (!seen.Add(listen)) continue;
            if (uri.AbsolutePath != "/")
            {
                Debug.LogWarning($"Environment {env.name} ({env.baseURL}) has a path; the embedded server serves only a bare address.");
                continue;
            }
            if (await AnswersAsync(uri))
            {
                Debug.Log($"A server answers at {listen} for environment {env.name}; the embedded one is not started.");
                continue;
            }
            var folder = Path.Combine(dataFolder, started.Count == 0 ? FolderName : FolderName + "-" + uri.Port);
            try
            {
                var server = await PanelServer.StartAsync(new PanelServerOptions { Url = listen, DataDirectory = folder });
                started.Add(server);
                Debug.Log($"Embedded panel server for environment {env.name} at {server.BaseAddress}, data in {folder}");
            }
            catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException or SocketException
                                          or Microsoft.Data.Sqlite.SqliteException)
            {
                Debug.LogError($"The embedded panel server for environment {env.name} could not start at {listen}: {e.Message}");
            }
        }
        return started;
    }
}
