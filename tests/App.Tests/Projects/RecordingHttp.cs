using System.Text.Json;
using PanelDiary.App.Platform;

namespace PanelDiary.App.Tests.Projects;

/// <summary>The platform's HTTP client with a handler that notes each request's path and body, then sends it on.</summary>
public sealed class RecordingHttp : IHttpClientProvider, IDisposable
{
    private readonly List<(string Path, string Body)> _requests = new();
    private readonly List<(string Path, string? Authorization)> _authorizations = new();
    private readonly Dictionary<string, TaskCompletionSource> _held = new();

    public RecordingHttp() => Client = new HttpClient(new Recorder(this, new HttpClientHandler()));

    public HttpClient Client { get; }

    /// <summary>The requests sent so far: path (without the leading "/") and body text.</summary>
    public List<(string Path, string Body)> Requests
    {
        get { lock (_requests) return _requests.ToList(); }
    }

    /// <summary>The Authorization header of each request sent so far (null when it had none), in order.</summary>
    public List<(string Path, string? Authorization)> Authorizations
    {
        get { lock (_requests) return _authorizations.ToList(); }
    }

    /// <summary>The bodies sent to <paramref name="path"/>, parsed, in order.</summary>
    public List<JsonElement> BodiesTo(string path) =>
        Requests.Where(r => r.Path == path).Select(r => JsonDocument.Parse(r.Body).RootElement.Clone()).ToList();

    /// <summary>
    /// Replies to <paramref name="path"/> wait, once the server has answered, until <see cref="Release"/>: a
    /// reply that comes late, with the request already accepted.
    /// </summary>
    public void Hold(string path)
    {
        lock (_requests) _held[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Lets the held replies to <paramref name="path"/>, and later ones, through.</summary>
    public void Release(string path)
    {
        TaskCompletionSource? gate;
        lock (_requests)
        {
            if (!_held.Remove(path, out gate)) return;
        }
        gate.SetResult();
    }

    public void Dispose()
    {
        lock (_requests)
        {
            foreach (var gate in _held.Values) gate.TrySetResult();
            _held.Clear();
        }
        Client.Dispose();
    }

    private sealed class Recorder(RecordingHttp owner, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            lock (owner._requests)
            {
                owner._requests.Add((request.RequestUri!.AbsolutePath.TrimStart('/'), body));
                owner._authorizations.Add((request.RequestUri!.AbsolutePath.TrimStart('/'), request.Headers.Authorization?.ToString()));
            }
            var response = await base.SendAsync(request, cancellationToken);
            Task? held;
            lock (owner._requests) held = owner._held.TryGetValue(request.RequestUri!.AbsolutePath.TrimStart('/'), out var gate) ? gate.Task : null;
            if (held != null) await held.WaitAsync(cancellationToken);
            return response;
        }
    }
}
