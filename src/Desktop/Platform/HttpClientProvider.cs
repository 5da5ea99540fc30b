using System.Net.Sockets;
using PanelDiary.App;
using PanelDiary.App.Platform;

namespace PanelDiary.Desktop.Platform;

/// <summary>
/// An <see cref="IHttpClientProvider"/> over a given message handler. <see cref="Shared"/> is the
/// process's default: one pooled <see cref="SocketsHttpHandler"/> that honours a per-request
/// connection time-out given under <see cref="ConnectTimeoutOption"/>.
/// </summary>
public sealed class HttpClientProvider : IHttpClientProvider
{
    /// <summary>Request option: how long opening a new connection for this request may take.</summary>
    public static HttpRequestOptionsKey<TimeSpan> ConnectTimeoutOption => IHttpClientProvider.ConnectTimeoutOption;

    private static readonly Lazy<HttpClientProvider> _shared = new(() => new HttpClientProvider(CreateSocketsHandler()));

    public HttpClientProvider(HttpMessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Client = new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public static HttpClientProvider Shared => _shared.Value;

    public HttpClient Client { get; }

    /// <summary>A pooled handler whose connection attempts end after the request's <see cref="ConnectTimeoutOption"/>.</summary>
    public static SocketsHttpHandler CreateSocketsHandler() => new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectCallback = _ConnectAsync,
    };

    private static async ValueTask<Stream> _ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        using var connectLimit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutOption, out var timeout) && timeout > TimeSpan.Zero)
            connectLimit.CancelAfter(timeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, connectLimit.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException("Connecting to " + context.DnsEndPoint.Host + ":" + context.DnsEndPoint.Port
                + " took longer than " + timeout.TotalSeconds + " s.");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
