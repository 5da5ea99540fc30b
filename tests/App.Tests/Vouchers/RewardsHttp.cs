using System.Text.Json;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;

namespace PanelDiary.App.Tests.Vouchers;

/// <summary>
/// The platform's HTTP client in front of the real panel server: it notes each redemption's body and
/// idempotency key, and can lose the reply of the next redemption after the server has answered it (as
/// a dropped connection would), so the app sees no reply for a purchase the server made.
/// </summary>
public sealed class RewardsHttp : IHttpClientProvider, IDisposable
{
    private readonly List<(string Path, string Body, string? Key)> _requests = new();
    private int _loseNextRedeemReply;

    public RewardsHttp() => Client = new HttpClient(new Recorder(this, new HttpClientHandler()));

    public HttpClient Client { get; }

    /// <summary>The requests sent so far: path (without the leading "/"), body and idempotency key.</summary>
    public List<(string Path, string Body, string? Key)> Requests
    {
        get { lock (_requests) return _requests.ToList(); }
    }

    /// <summary>The redemption posts sent so far: body parsed, idempotency key.</summary>
    public List<(JsonElement Body, string? Key)> Redemptions =>
        Requests.Where(r => r.Path == "redeem/postRedeem").Select(r => (JsonDocument.Parse(r.Body).RootElement.Clone(), r.Key)).ToList();

    public int CountOf(string path) => Requests.Count(r => r.Path == path);

    /// <summary>The next redemption reaches the server, but its reply never reaches the app.</summary>
    public void LoseNextRedeemReply() => Interlocked.Exchange(ref _loseNextRedeemReply, 1);

    public void Dispose() => Client.Dispose();

    private sealed class Recorder(RewardsHttp owner, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath.TrimStart('/');
            var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            var key = request.Headers.TryGetValues(Endpoints.IdempotencyKeyHeader, out var values) ? values.Single() : null;
            lock (owner._requests) owner._requests.Add((path, body, key));
            var response = await base.SendAsync(request, cancellationToken);
            if (path == "redeem/postRedeem" && Interlocked.Exchange(ref owner._loseNextRedeemReply, 0) == 1)
            {
                response.Dispose();
                throw new HttpRequestException("The connection dropped before the reply arrived.");
            }
            return response;
        }
    }
}
