using System.Collections.Concurrent;
using System.Net;
using System.Text;
using PanelDiary.App.Platform;

namespace PanelDiary.Testing;

/// <summary>
/// The platform's HTTP client on a real transport whose replies for chosen paths reach the app changed by a
/// <see cref="Mutation"/> (the request itself reaches the server unchanged); every path asked for is noted.
/// </summary>
public sealed class MutatingHttp : IHttpClientProvider, IDisposable
{
    private readonly IReadOnlyDictionary<string, Mutation> _mutations;
    private readonly ConcurrentDictionary<string, int> _paths = new();

    /// <param name="mutations">By path without the leading "/" and without the query.</param>
    public MutatingHttp(IReadOnlyDictionary<string, Mutation> mutations)
    {
        _mutations = mutations;
        Client = new HttpClient(new Mutator(this, new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) }));
    }

    public HttpClient Client { get; }

    /// <summary>The paths the app asked for, each once, in no particular order.</summary>
    public IReadOnlyCollection<string> Paths => _paths.Keys.ToList();

    /// <summary>How many replies were changed.</summary>
    public int Mutated => _mutated;

    private int _mutated;

    public void Dispose() => Client.Dispose();

    public static string PathOf(Uri uri) => uri.AbsolutePath.TrimStart('/');

    private sealed class Mutator(MutatingHttp owner, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var reply = await base.SendAsync(request, cancellationToken);
            var path = PathOf(request.RequestUri!);
            owner._paths.TryAdd(path, 0);
            if (!owner._mutations.TryGetValue(path, out var mutation)) return reply;
            var body = await reply.Content.ReadAsStringAsync(cancellationToken);
            var status = mutation.Status != 0 ? (HttpStatusCode)mutation.Status : reply.StatusCode;
            reply.Dispose();
            Interlocked.Increment(ref owner._mutated);
            return new HttpResponseMessage(status)
            {
                Content = new StringContent(mutation.Apply(body), Encoding.UTF8, "application/json"),
                RequestMessage = request,
            };
        }
    }
}
