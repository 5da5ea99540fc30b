using PanelDiary.Server;

namespace PanelDiary.App.Tests.Net;

/// <summary>The real panel server with its demo panel, on a loopback port, in a temporary folder.</summary>
public sealed class PanelServerFixture : IAsyncLifetime
{
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "paneldiary-server-" + Guid.NewGuid().ToString("N"));

    public PanelServer Server { get; private set; } = null!;

    public string BaseURL => Server.BaseAddress.ToString();

    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> _tokens = new();

    /// <summary>The session token of a respondent signed in on this server by a test helper (the demo respondent from the start).</summary>
    public string SessionTokenOf(int respondentId) =>
        _tokens.TryGetValue(respondentId, out var token) ? token : throw new InvalidOperationException("Respondent " + respondentId + " has no session on this server.");

    /// <summary>Keeps the session a test helper opened for the respondent.</summary>
    public void KeepSession(int respondentId, string token) => _tokens[respondentId] = token;

    public async Task InitializeAsync()
    {
        Server = await PanelServer.StartAsync(new PanelServerOptions
        {
            Url = "http://127.0.0.1:0/",
            DataDirectory = _dataPath,
            Reset = true,
            PasswordHashIterations = 1000,
            ConfigureLogging = _ => { },
        });
        using var http = new HttpClient { BaseAddress = Server.BaseAddress };
        using var reply = await http.PostAsync("respondents/loginRespondent", new StringContent(System.Text.Json.JsonSerializer.Serialize(
            new { email = PanelServer.DemoEmail, password = PanelServer.DemoPassword, deviceOs = "", deviceId = "" }), System.Text.Encoding.UTF8, "application/json"));
        var data = System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
        KeepSession(data.GetProperty("respondentId").GetInt32(), data.GetProperty("sessionToken").GetString()!);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_dataPath, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
