using System.Net;
using System.Net.Http.Headers;
using PanelDiary.App.Account;
using System.Text;
using System.Text.Json;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.Engine;

namespace PanelDiary.App.Net;

/// <summary>
/// The HTTP transport of server calls. Requests run in the background on the platform's HTTP client;
/// every request ends in exactly one callback, run on the frame loop: success with the reply data when
/// the envelope's status is exactly "SUCCESS", otherwise failure with the code 500 and a message.
/// A valid envelope decides; the HTTP status is read only to tell a refused session (401 "UNAUTHORIZED"
/// on a call that is not itself a sign-in) to the <see cref="Account.SessionGuard"/>. The stored session
/// token goes out as "Authorization: Bearer" on every request and never reaches the log.
/// </summary>
public sealed partial class RESTRequestHandler : CustomBehaviour, IRESTRequestHandler
{
    public const string ComponentNameText = "RESTRequestHandler";

    /// <summary>Base address used only when the active environment gives none.</summary>
    public const string DefaultBaseURL = "http://127.0.0.1:5080/";

    /// <summary>Failure message when no reply came at all.</summary>
    public const string NoReplyMessage = "error";

    public const int FailureCode = 500;

    private const string JsonMediaType = "application/json";
    // A logged body or reply is cut to its first characters: the whole text of every request and reply
    // (an answer file is easily 10 KB) made the log the largest part of a sync's own work.
    internal const int LoggedTextLimit = 1000;

    private string _baseURL = DefaultBaseURL;

    private RESTRequestHandler()
    {
        ComponentName = ComponentNameText;
    }

    /// <summary>The base address every path is appended to.</summary>
    public string BaseURL => _baseURL;

    /// <summary>Makes the handler with the active environment's base address and logs "Created " and that address.</summary>
    public static RESTRequestHandler Create()
    {
        var handler = new RESTRequestHandler();
        var configured = FindLoaded<Settings>()?.ActiveEndPoint?.baseURL;
        if (string.IsNullOrEmpty(configured))
            Debug.LogWarning("No active environment gives a base address; using " + DefaultBaseURL);
        else
            handler._baseURL = configured;
        Debug.Log("Created " + handler._baseURL);
        return handler;
    }

    public void SetBaseURL(string baseURL)
    {
        if (string.IsNullOrEmpty(baseURL)) throw new ArgumentException("A base address must not be empty.", nameof(baseURL));
        _baseURL = baseURL;
    }

    public void ServePostReq<T>(RESTRequest request, Action<T?>? success, Action<int, string?>? failure)
    {
        ArgumentNullException.ThrowIfNull(request);
        var url = _baseURL + request.MethodName;
        // What the body carries as a password or a one-time password is masked in every later line.
        foreach (var secret in request.SecretValues()) Services.Secrets.Remember(secret);
        Debug.Log("POST " + url);
        var body = request.GetSerializeParms();
        // A body with a password never reaches the log, not even in part.
        if (!request.HoldsSecret()) Debug.Log("Rawbody string  " + _Shorten(body));
        _Start(request, url, HttpMethod.Post, body, TimeSpan.FromSeconds(request.RequestTimout), success, failure);
    }

    public void ServeGetReq<T>(RESTRequest request, Action<T?>? success, Action<int, string?>? failure)
    {
        ArgumentNullException.ThrowIfNull(request);
        var url = _baseURL + request.MethodName;
        Debug.Log("GET " + url);
        _Start(request, url, HttpMethod.Get, null, TimeSpan.FromSeconds(request.ConnectionTimout), success, failure);
    }

    private void _Start<T>(RESTRequest request, string url, HttpMethod method, string? body, TimeSpan wholeTimeout,
        Action<T?>? success, Action<int, string?>? failure)
    {
        var loop = CurrentLoop
            ?? throw new InvalidOperationException("Server call " + request.MethodName + " needs the frame loop, and none has been created.");
        // The token is read when the request is made, so a sign-out right after its own call still sends it.
        var sessions = Services.Sessions;
        var token = sessions.CurrentToken();
        loop.TrackBackgroundWork(_RunAsync(loop, sessions, request, _baseURL, url, method, body, token, wholeTimeout, success, failure));
    }

    /// <summary>
    /// A sender for a worker thread, made on the frame loop: it takes the base address, the session token,
    /// the HTTP client and the clock now, and its calls complete on the worker instead of the frame loop.
    /// </summary>
    public RestWorkerSender ForWorker()
    {
        var loop = CurrentLoop ?? throw new InvalidOperationException("A worker sender needs the frame loop, and none has been created.");
        var sessions = Services.Sessions;
        return new RestWorkerSender(loop, sessions, _baseURL, sessions.CurrentToken(), PlatformServices.Http.Client, PlatformServices.Time);
    }

    private static async Task _RunAsync<T>(FrameLoop loop, SessionGuard sessions, RESTRequest request, string baseURL, string url, HttpMethod method,
        string? body, string token, TimeSpan wholeTimeout, Action<T?>? success, Action<int, string?>? failure)
    {
        var (reply, status) = await _SendAsync(PlatformServices.Http.Client, PlatformServices.Time, url, method, body, token,
            TimeSpan.FromSeconds(request.ConnectionTimout), wholeTimeout, request.Headers).ConfigureAwait(false);
        // Whatever thread the reply arrived on, the callbacks run on the frame loop.
        loop.Post(() =>
        {
            // A refused session reaches the guard before the caller's own failure handling.
            if (status == HttpStatusCode.Unauthorized && !request.HoldsSecret() && reply != null && _IsRefusal(reply))
                sessions.Refused(request.MethodName);
            _Complete(request, baseURL, reply, success, failure);
        });
    }

    internal static bool _IsRefusal(string reply)
    {
        try
        {
            return JsonSerializer.Deserialize<ServerResponse<DefaultEmptyModel>>(reply, StoreJson.Options)?.status?.responseMessage == FailureText.Unauthorized;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The reply text and status, or null text when no reply came (connection failure, time-out, bad address).</summary>
    internal static async Task<(string? Text, HttpStatusCode Status)> _SendAsync(HttpClient client, TimeProvider time, string url,
        HttpMethod method, string? body, string token, TimeSpan connectTimeout, TimeSpan wholeTimeout,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        try
        {
            using var message = new HttpRequestMessage(method, url);
            message.Options.Set(IHttpClientProvider.ConnectTimeoutOption, connectTimeout);
            if (token.Length > 0) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (headers != null)
                foreach (var (name, value) in headers) message.Headers.TryAddWithoutValidation(name, value);
            if (body != null)
            {
                message.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
                message.Content.Headers.ContentType = new MediaTypeHeaderValue(JsonMediaType);
            }
            using var limit = new CancellationTokenSource(wholeTimeout, time);
            using var response = await client
                .SendAsync(message, HttpCompletionOption.ResponseContentRead, limit.Token).ConfigureAwait(false);
            return (await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false), response.StatusCode);
        }
        catch (OperationCanceledException)
        {
            Debug.LogWarning("No reply from " + url + " within " + wholeTimeout.TotalSeconds + " s.");
            return (null, 0);
        }
        catch (Exception e)
        {
            // Whatever kept the reply away (refused connection, bad address, unsupported scheme, broken
            // stream), the request must still end in its one callback.
            Debug.LogWarning("No reply from " + url + ": " + e.Message);
            return (null, 0);
        }
    }

    internal static void _Complete<T>(RESTRequest request, string baseURL, string? reply, Action<T?>? success, Action<int, string?>? failure)
    {
        if (reply == null)
        {
            failure?.Invoke(FailureCode, NoReplyMessage);
            return;
        }
        // The token is blanked in the whole text before it is cut, so no part of one is left at the cut.
        Debug.Log(baseURL + request.MethodName + " reply " + _Shorten(HideSessionToken(reply)));
        GetResponse(request, reply, success, failure);
    }

    /// <summary>Decodes the envelope and calls exactly one of the callbacks.</summary>
    internal static void GetResponse<T>(RESTRequest request, string reply, Action<T?>? success, Action<int, string?>? failure)
    {
        ServerResponse<T>? envelope;
        string? invalid = null;
        try
        {
            envelope = JsonSerializer.Deserialize<ServerResponse<T>>(reply, StoreJson.Options);
            if (envelope == null) invalid = "the body is JSON null";
            else if (envelope.status == null) invalid = "the envelope has no status";
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            envelope = null;
            invalid = "the body does not decode as a reply envelope of " + typeof(T).Name + " (" + e.Message + ")";
        }

        if (invalid != null)
        {
            var message = "Invalid reply from " + request.MethodName + ": " + invalid;
            Debug.LogError(message);
            failure?.Invoke(FailureCode, message);
            return;
        }

        if (envelope!.status!.responseStatus == Status.Success)
            success?.Invoke(envelope.data);
        else
            failure?.Invoke(FailureCode, envelope.status.responseMessage);
    }

    [System.Text.RegularExpressions.GeneratedRegex("(\"sessionToken\"\\s*:\\s*\")[^\"]*\"", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex _SessionTokenMember();

    /// <summary>The reply text with the value of every "sessionToken" member blanked out, for the log.</summary>
    internal static string HideSessionToken(string reply) =>
        reply.Contains("sessionToken", StringComparison.OrdinalIgnoreCase) ? _SessionTokenMember().Replace(reply, "$1" + LogMask.Hidden + "\"") : reply;

    /// <summary>The text as a log line shows it: whole up to <see cref="LoggedTextLimit"/> characters, else its start and its length.</summary>
    internal static string _Shorten(string text) =>
        text.Length <= LoggedTextLimit ? text : string.Concat(text.AsSpan(0, LoggedTextLimit), "... (" + text.Length + " characters)");
}
