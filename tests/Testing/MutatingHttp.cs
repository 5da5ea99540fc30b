using System.Collections.Concurrent;
using System.Net;
using System.Text;
using PanelDiary.App.Platform;

namespace PanelDiary.Testing;

/// <summary>
/// The platform's HTTP client on a real transport whose replies for chosen paths reach the app changed by a
/// <see cref="Mutation"/> (the request itself reaches the server unchanged); every endpoint asked for is noted.
/// Paths are told apart by their endpoint (<see cref="EndpointOf"/>): the ids in a path do not matter, so one
/// case changes the replies of an endpoint for every respondent and project.
/// </summary>
public sealed class MutatingHttp : IHttpClientProvider, IDisposable
{
    private readonly IReadOnlyDictionary<string, Mutation> _mutations;
    private readonly ConcurrentDictionary<string, int> _paths = new();

    /// <param name="mutations">By endpoint (<see cref="EndpointOf"/>).</param>
    public MutatingHttp(IReadOnlyDictionary<string, Mutation> mutations)
    {
        _mutations = mutations;
        Client = new HttpClient(new Mutator(this, new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) }));
    }

    public HttpClient Client { get; }

    /// <summary>The endpoints the app asked for, each once, in no particular order.</summary>
    public IReadOnlyCollection<string> Paths => _paths.Keys.ToList();

    /// <summary>How many replies were changed.</summary>
    public int Mutated => _mutated;

    private int _mutated;

    public void Dispose() => Client.Dispose();

    public static string PathOf(Uri uri) => uri.AbsolutePath.TrimStart('/');

    /// <summary>
    /// The endpoint a request goes to: its path without the leading "/" and without the query, each segment of
    /// digits alone (an id) written "{id}": "redeem/getRedeemByRespondent/101/7" is "redeem/getRedeemByRespondent/{id}/{id}".
    /// </summary>
    public static string EndpointOf(Uri uri) => EndpointOfPath(PathOf(uri));

    /// <inheritdoc cref="EndpointOf"/>
    public static string EndpointOfPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var query = path.IndexOf('?', StringComparison.Ordinal);
        if (query >= 0) path = path[..query];
        return string.Join('/', path.TrimStart('/').Split('/').Select(s => s.Length > 0 && s.All(char.IsAsciiDigit) ? "{id}" : s));
    }

    private sealed class Mutator(MutatingHttp owner, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var reply = await base.SendAsync(request, cancellationToken);
            var path = EndpointOf(request.RequestUri!);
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
