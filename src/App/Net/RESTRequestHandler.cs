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
/// The HTTP transport of server calls. Requests run in the background on the platform's HTTP client,
/// and their replies are decoded there; every request ends in exactly one callback, run on the frame
/// loop: success with the reply data when the envelope's status is exactly "SUCCESS", otherwise failure
/// with the code 500 and a message.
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
        var body = request.GetParamsAsBytes();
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

    private void _Start<T>(RESTRequest request, string url, HttpMethod method, byte[]? body, TimeSpan wholeTimeout,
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
        byte[]? body, string token, TimeSpan wholeTimeout, Action<T?>? success, Action<int, string?>? failure)
    {
        var (reply, status, problem) = await _SendAsync(PlatformServices.Http.Client, PlatformServices.Time, url, method, body, token,
            TimeSpan.FromSeconds(request.ConnectionTimout), wholeTimeout, request.Headers).ConfigureAwait(false);
        if (problem != null) Debug.LogWarning(problem);
        // The reply is decoded where it arrived, off the frame loop (a catalogue download brings megabytes of
        // JSON, a frame's worth many times over); whatever thread that is, the callbacks run on the frame loop.
        var refused = status == HttpStatusCode.Unauthorized && !request.HoldsSecret() && reply != null && _IsRefusal(reply);
        RestOutcome<T>? outcome = null;
        _Complete<T>(request, baseURL, reply, data => outcome = RestOutcome<T>.Accepted(data),
            (code, message) => outcome = RestOutcome<T>.Refused(code, message));
        var decided = outcome ?? RestOutcome<T>.Refused(FailureCode, NoReplyMessage);
        loop.Post(() =>
        {
            // A refused session reaches the guard before the caller's own failure handling.
            if (refused) sessions.Refused(request.MethodName);
            if (decided.Succeeded) success?.Invoke(decided.Data);
            else failure?.Invoke(decided.Code, decided.Message);
        });
    }

    internal static bool _IsRefusal(byte[] reply)
    {
        try
        {
            return StoreJson.Deserialize<ServerResponse<DefaultEmptyModel>>(reply)?.status?.responseMessage == FailureText.Unauthorized;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// The reply body as UTF-8 and the status, or null when no reply came (connection failure, time-out,
    /// bad address) with the warning line that says why, for the caller to log. The body is read once as
    /// bytes and decoded from them by whoever needs it.
    /// </summary>
    internal static async Task<(byte[]? Reply, HttpStatusCode Status, string? Problem)> _SendAsync(HttpClient client, TimeProvider time, string url,
        HttpMethod method, byte[]? body, string token, TimeSpan connectTimeout, TimeSpan wholeTimeout,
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
                message.Content = new ByteArrayContent(body);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue(JsonMediaType);
            }
            using var limit = new CancellationTokenSource(wholeTimeout, time);
            using var response = await client
                .SendAsync(message, HttpCompletionOption.ResponseContentRead, limit.Token).ConfigureAwait(false);
            var reply = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            return (_AsUtf8(reply, response.Content.Headers.ContentType?.CharSet), response.StatusCode, null);
        }
        catch (OperationCanceledException)
        {
            return (null, 0, "No reply from " + url + " within " + wholeTimeout.TotalSeconds + " s.");
        }
        catch (Exception e)
        {
            // Whatever kept the reply away (refused connection, bad address, unsupported scheme, broken
            // stream), the request must still end in its one callback.
            return (null, 0, "No reply from " + url + ": " + e.Message);
        }
    }

    // The reply as well-formed UTF-8 without a byte order mark, decoded as the text of the reply would be:
    // by the charset of its content type, else by its byte order mark, else as UTF-8 with each invalid
    // sequence replaced. A UTF-8 reply (the panel's) is returned as it came, or without its mark.
    internal static byte[] _AsUtf8(byte[] reply, string? charSet)
    {
        Encoding? other = null;
        if (!string.IsNullOrEmpty(charSet) && !charSet.Trim('"').Equals("utf-8", StringComparison.OrdinalIgnoreCase)
            && !charSet.Trim('"').Equals("utf8", StringComparison.OrdinalIgnoreCase))
        {
            try { other = Encoding.GetEncoding(charSet.Trim('"')); }
            catch (ArgumentException) { other = null; }
        }
        var span = reply.AsSpan();
        if (other == null && (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])))
            other = span[0] == 0xFF ? Encoding.Unicode : Encoding.BigEndianUnicode;
        if (other != null)
        {
            var text = other.GetString(reply);
            return Encoding.UTF8.GetBytes(text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text);
        }
        if (span.StartsWith(_utf8Mark)) span = span[_utf8Mark.Length..];
        if (!System.Text.Unicode.Utf8.IsValid(span)) return Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(span));
        return span.Length == reply.Length ? reply : span.ToArray();
    }

    private static ReadOnlySpan<byte> _utf8Mark => [0xEF, 0xBB, 0xBF];

    internal static void _Complete<T>(RESTRequest request, string baseURL, byte[]? reply, Action<T?>? success, Action<int, string?>? failure,
        Action<Func<string>>? holdReplyLine = null)
    {
        if (reply == null)
        {
            failure?.Invoke(FailureCode, NoReplyMessage);
            return;
        }
        // A chain of calls may hold the line of a reply that plainly succeeded, made and logged with the next
        // call's lines; any other reply's line goes to the log at once, before whatever is logged about it.
        if (holdReplyLine != null && typeof(T) == typeof(DefaultEmptyModel) && _TryReadStatusOnly(reply, out var hasData, out var plain)
            && plain!.responseStatus == Status.Success)
        {
            holdReplyLine(() => baseURL + request.MethodName + " reply " + _LoggedReply(reply));
            success?.Invoke(hasData ? (T)(object)new DefaultEmptyModel() : default);
            return;
        }
        Debug.Log(baseURL + request.MethodName + " reply " + _LoggedReply(reply));
        GetResponse(request, reply, success, failure);
    }

    // The reply as its log line shows it. The token is blanked in the whole text before it is cut, so no
    // part of one is left at the cut; a reply that cannot hold one (plain ASCII without the member's
    // name in any case) is decoded only as far as the line shows it.
    private static string _LoggedReply(byte[] reply)
    {
        if (System.Text.Ascii.IsValid(reply) && !_ContainsIgnoringCase(reply, "sessiontoken"u8)) return _Shorten(reply);
        return _Shorten(HideSessionToken(Encoding.UTF8.GetString(reply)));
    }

    private static bool _ContainsIgnoringCase(ReadOnlySpan<byte> text, ReadOnlySpan<byte> lowerCaseWord)
    {
        for (var at = text.IndexOfAny(lowerCaseWord[0], (byte)char.ToUpperInvariant((char)lowerCaseWord[0])); at >= 0 && text.Length - at >= lowerCaseWord.Length;)
        {
            if (System.Text.Ascii.EqualsIgnoreCase(text.Slice(at, lowerCaseWord.Length), lowerCaseWord)) return true;
            var next = text[(at + 1)..].IndexOfAny(lowerCaseWord[0], (byte)char.ToUpperInvariant((char)lowerCaseWord[0]));
            if (next < 0) return false;
            at += 1 + next;
        }
        return false;
    }

    /// <summary>Decodes the envelope from its UTF-8 and calls exactly one of the callbacks.</summary>
    internal static void GetResponse<T>(RESTRequest request, ReadOnlySpan<byte> reply, Action<T?>? success, Action<int, string?>? failure)
    {
        // A reply whose data is not used is read for its status alone where that is plain.
        if (typeof(T) == typeof(DefaultEmptyModel) && _TryReadStatusOnly(reply, out var hasData, out var plain))
        {
            if (plain!.responseStatus == Status.Success) success?.Invoke(hasData ? (T)(object)new DefaultEmptyModel() : default);
            else failure?.Invoke(FailureCode, plain.responseMessage);
            return;
        }
        ServerResponse<T>? envelope;
        string? invalid = null;
        try
        {
            envelope = StoreJson.Deserialize<ServerResponse<T>>(reply);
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

    /// <summary>
    /// <see cref="_Shorten(string)"/> of the text in <paramref name="utf8"/>, decoding no more of it than the
    /// line shows (a long body or reply is otherwise decoded whole for its first characters).
    /// </summary>
    internal static string _Shorten(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length <= LoggedTextLimit) return Encoding.UTF8.GetString(utf8);
        var length = Encoding.UTF8.GetCharCount(utf8);
        if (length <= LoggedTextLimit) return Encoding.UTF8.GetString(utf8);
        // A UTF-16 unit takes at most three bytes, so this start holds the first units whole; a sequence cut
        // at its end decodes after them.
        var start = Encoding.UTF8.GetString(utf8[..Math.Min(utf8.Length, 3 * LoggedTextLimit + 3)]);
        return string.Concat(start.AsSpan(0, LoggedTextLimit), "... (" + length + " characters)");
    }
}
