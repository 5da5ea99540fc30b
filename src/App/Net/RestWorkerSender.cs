using System.Net;
using PanelDiary.App.Account;
using PanelDiary.Engine;

namespace PanelDiary.App.Net;

/// <summary>
/// Server calls made from a worker thread (the sync walk): the same request, envelope and failure rules
/// as <see cref="RESTRequestHandler"/>, but the outcome is returned to the worker instead of being posted
/// to the frame loop, so a chain of calls does not wait for a drawn frame between two of them. Only a
/// refused session is posted, to the session guard on the frame loop. Made by
/// <see cref="RESTRequestHandler.ForWorker"/>; safe to use from any thread.
/// </summary>
public sealed class RestWorkerSender
{
    private readonly FrameLoop _loop;
    private readonly SessionGuard _sessions;
    private readonly string _baseURL;
    private readonly string _token;
    private readonly HttpClient _client;
    private readonly TimeProvider _time;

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
        Debug.Log("POST " + url);
        var body = request.GetParamsAsBytes();
        if (!request.HoldsSecret()) Debug.Log("Rawbody string  " + RESTRequestHandler._Shorten(body));
        var (reply, status) = await RESTRequestHandler._SendAsync(_client, _time, url, HttpMethod.Post, body, _token,
            TimeSpan.FromSeconds(request.ConnectionTimout), TimeSpan.FromSeconds(request.RequestTimout)).ConfigureAwait(false);
        if (status == HttpStatusCode.Unauthorized && !request.HoldsSecret() && reply != null && RESTRequestHandler._IsRefusal(reply))
            _loop.Post(() => _sessions.Refused(request.MethodName));
        RestOutcome<T>? outcome = null;
        RESTRequestHandler._Complete<T>(request, _baseURL, reply, data => outcome = RestOutcome<T>.Accepted(data),
            (code, message) => outcome = RestOutcome<T>.Refused(code, message));
        return outcome ?? RestOutcome<T>.Refused(RESTRequestHandler.FailureCode, RESTRequestHandler.NoReplyMessage);
    }
}
