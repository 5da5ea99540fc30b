using System.Text.Json;

namespace PanelDiary.Server.Tests;

/// <summary>
/// Two panel servers on one PostgreSQL schema and one data folder, as two server processes of one panel
/// would run: nothing but the database (and the key files of the folder) is shared between them.
/// </summary>
public sealed class TwoServerFixture : PostgresServerFixture
{
    private PanelServer? _other;

    public PanelServer Other => _other ?? throw new InvalidOperationException("The second server has not started.");

    public HttpClient OtherHttp { get; private set; } = new();

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        if (TestPostgres.Unavailable is not null)
            return;
        _other = await PanelServer.StartAsync(Options());
        OtherHttp = new HttpClient { BaseAddress = _other.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public override async Task DisposeAsync()
    {
        OtherHttp.Dispose();
        if (_other is not null)
            await _other.DisposeAsync();
        await base.DisposeAsync();
    }

    /// <summary>The client of server 0 (the fixture's own) or server 1 (<see cref="Other"/>).</summary>
    public HttpClient Through(int server) => server % 2 == 0 ? Http : OtherHttp;

    public Task<Reply> PostThroughAsync(int server, string path, object body, string? token = null) =>
        SendThroughAsync(Through(server), HttpMethod.Post, path, JsonSerializer.Serialize(body), token);

    public Task<Reply> GetThroughAsync(int server, string path, string? token = null) => SendThroughAsync(Through(server), HttpMethod.Get, path, null, token);
}
