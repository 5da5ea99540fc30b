using PanelDiary.App.Platform;

namespace PanelDiary.App.Tests.Net;

/// <summary>
/// The platform's HTTP client with a handler that keeps the text of every reply (by the request's path
/// and query, without the leading "/") and passes the reply on to the app unchanged.
/// </summary>
public sealed class ReplyTap : IHttpClientProvider, IDisposable
{
    private readonly List<(string PathAndQuery, string Reply)> _replies = new();

    public ReplyTap() => Client = new HttpClient(new Tap(this, new HttpClientHandler()));

    public HttpClient Client { get; }

    /// <summary>The text of the last reply to <paramref name="pathAndQuery"/>.</summary>
    public string LastReplyTo(string pathAndQuery)
    {
        lock (_replies)
        {
            var index = _replies.FindLastIndex(r => r.PathAndQuery == pathAndQuery);
            Assert.True(index >= 0, "No reply to " + pathAndQuery + " was received; replies came to: "
                + string.Join(", ", _replies.Select(r => r.PathAndQuery)));
            return _replies[index].Reply;
        }
    }

    public void Dispose() => Client.Dispose();

    private sealed class Tap(ReplyTap owner, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            // Buffered content can be read again by the app.
            await response.Content.LoadIntoBufferAsync(cancellationToken);
            var text = await response.Content.ReadAsStringAsync(cancellationToken);
            lock (owner._replies) owner._replies.Add((request.RequestUri!.PathAndQuery.TrimStart('/'), text));
            return response;
        }
    }
}
