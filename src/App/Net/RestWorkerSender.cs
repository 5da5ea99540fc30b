using System.Net;
using PanelDiary.App.Account;
using PanelDiary.Engine;

namespace PanelDiary.App.Net;

/// <summary>
/// Server calls made from a worker thread (the sync walk): the same request, envelope and failure rules
/// as <see cref="RESTRequestHandler"/>, but the outcome is returned to the worker instead of being posted
/// to the frame loop, so a chain of calls does not wait for a drawn frame between two of them. Only a
/// refused session is posted, to the session guard on the frame loop. Made by
/// <see cref="RESTRequestHandler.ForWorker"/>, for a chain of calls made one after another (one in
/// flight at a time) from any thread.
/// </summary>
/// <remarks>
/// The log reads as the frame loop's client writes it, address, body, reply, for every call, but a
/// call's lines are logged once its request is on its way, and a reply's line with the next call's lines
/// (or by <see cref="LogHeldReply"/> at the end of the chain): between a reply and the next request
/// nothing goes through the log's masks.
/// </remarks>
public sealed class RestWorkerSender
{
    private readonly FrameLoop _loop;
    private readonly SessionGuard _sessions;
    private readonly string _baseURL;
    private readonly string _token;
    private readonly HttpClient _client;
    private readonly TimeProvider _time;
    private Func<string>? _heldReply;

    internal RestWorkerSender(FrameLoop loop, SessionGuard sessions, string baseURL, string token, HttpClient client, TimeProvider time)
    {
        _loop = loop;
        _sessions = sessions;
        _baseURL = baseURL;
        _token = token;
        _client = client;
        _time = time;
    }

    /// <summary>Sends a POST and returns its outcome: the reply data, or the failure code and message.</summary>
    public async Task<RestOutcome<T>> PostAsync<T>(RESTRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var url = _baseURL + request.MethodName;
        var body = request.GetParamsAsBytes();
        var sending = RESTRequestHandler._SendAsync(_client, _time, url, HttpMethod.Post, body, _token,
            TimeSpan.FromSeconds(request.ConnectionTimout), TimeSpan.FromSeconds(request.RequestTimout));
        // The request is on its way: the previous reply's line and this request's lines go to the log now,
        // before this call's own outcome is awaited, so they keep their order.
        LogHeldReply();
        Debug.Log("POST " + url);
        if (!request.HoldsSecret()) Debug.Log("Rawbody string  " + RESTRequestHandler._Shorten(body));
        var (reply, status, problem) = await sending.ConfigureAwait(false);
        if (problem != null) Debug.LogWarning(problem);
        if (status == HttpStatusCode.Unauthorized && !request.HoldsSecret() && reply != null && RESTRequestHandler._IsRefusal(reply))
            _loop.Post(() => _sessions.Refused(request.MethodName));
        RestOutcome<T>? outcome = null;
        RESTRequestHandler._Complete<T>(request, _baseURL, reply, data => outcome = RestOutcome<T>.Accepted(data),
            (code, message) => outcome = RestOutcome<T>.Refused(code, message), line => _heldReply = line);
        return outcome ?? RestOutcome<T>.Refused(RESTRequestHandler.FailureCode, RESTRequestHandler.NoReplyMessage);
    }

    /// <summary>Logs the line of the last reply if it has not gone to the log yet; the chain's end calls it.</summary>
    public void LogHeldReply()
    {
        var line = Interlocked.Exchange(ref _heldReply, null);
        if (line != null) Debug.Log(line());
    }
}
