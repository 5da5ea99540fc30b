using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace PanelDiary.App.Tests.Net;

/// <summary>
/// A small HTTP server on a loopback port for replies the panel server never gives (a lower-case
/// "Success", an HTTP error carrying a success envelope, a body that is not JSON) and for looking at
/// what the client sent. Every request is recorded; a path may be scripted with a reply or held
/// until the test releases it.
/// </summary>
public sealed class ScriptedServer : IAsyncLifetime
{
    private const string Utf8Json = "application/json; charset=utf-8";
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body, string ContentType)> _replies = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _holds = new();
    private WebApplication? _app;

    public string BaseURL { get; private set; } = "";

    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    public void Reply(string pathAndQuery, int status, string body) => _replies[pathAndQuery] = (status, System.Text.Encoding.UTF8.GetBytes(body), Utf8Json);

    /// <summary>Replies with these bytes as they are, under this content type (another charset, a byte order mark, broken UTF-8).</summary>
    public void Reply(string pathAndQuery, int status, byte[] body, string contentType) => _replies[pathAndQuery] = (status, body, contentType);

    /// <summary>Requests for <paramref name="pathAndQuery"/> wait until the returned source is completed.</summary>
    public TaskCompletionSource Hold(string pathAndQuery)
    {
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _holds[pathAndQuery] = hold;
        return hold;
    }

    /// <summary>Waits (real time, without running frames) until <paramref name="count"/> requests have arrived.</summary>
    public void WaitForRequests(int count)
    {
        if (!SpinWait.SpinUntil(() => Requests.Count >= count, TimeSpan.FromSeconds(20)))
            Assert.Fail("The server received " + Requests.Count + " request(s), not " + count + ".");
    }

    public void Clear()
    {
        _replies.Clear();
        foreach (var hold in _holds.Values) hold.TrySetResult();
        _holds.Clear();
        Requests.Clear();
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(_HandleAsync);
        await _app.StartAsync();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseURL = address.TrimEnd('/') + "/";
    }

    private async Task _HandleAsync(HttpContext context)
    {
        var key = context.Request.Path.Value!.TrimStart('/') + context.Request.QueryString.Value;
        using var reader = new StreamReader(context.Request.Body);
        var body = await reader.ReadToEndAsync();
        Requests.Enqueue(new RecordedRequest(context.Request.Method, key, context.Request.ContentType, body));
        if (_holds.TryGetValue(key, out var hold))
        {
            try { await hold.Task.WaitAsync(context.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        var (status, bytes, contentType) = _replies.TryGetValue(key, out var reply)
            ? reply
            : (200, "{\"data\":null,\"status\":{\"responseStatus\":\"SUCCESS\",\"responseMessage\":\"OK\"}}"u8.ToArray(), Utf8Json);
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        await context.Response.Body.WriteAsync(bytes);
    }

    public async Task DisposeAsync()
    {
        Clear();
        if (_app != null) await _app.DisposeAsync();
    }
}
