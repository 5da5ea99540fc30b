using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace PanelDiary.Server.Tests;

/// <summary>A panel server of its own on a free loopback port, over a fresh temporary data folder.</summary>
public class ServerFixture : IAsyncLifetime
{
    public static readonly DateTimeOffset SeedMoment = new(2026, 3, 10, 9, 30, 0, TimeSpan.Zero);

    private PanelServer? _server;

    public FakeTimeProvider Time { get; } = new(SeedMoment);
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "paneldiary-tests", Guid.NewGuid().ToString("N"));
    public PanelServer Server => _server ?? throw new InvalidOperationException("The server has not started.");
    public HttpClient Http { get; private set; } = new();

    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> _tokens = new();

    /// <summary>The session token of a respondent this fixture signed in (the demo respondent at every start).</summary>
    public string TokenOf(int respondentId) => _tokens.TryGetValue(respondentId, out var token)
        ? token
        : throw new InvalidOperationException($"Respondent {respondentId} has no session in this fixture.");

    protected virtual long MaxRequestBodyBytes => 8 * 1024 * 1024;

    protected virtual string? PublicUrl => null;

    public PanelServerOptions Options(bool reset = false) => new()
    {
        Url = "http://127.0.0.1:0/",
        DataDirectory = DataDirectory,
        Reset = reset,
        TimeProvider = Time,
        PasswordHashIterations = 1000,
        MaxRequestBodyBytes = MaxRequestBodyBytes,
        PublicUrl = PublicUrl,
        ConfigureLogging = ConfigureLogging,
    };

    protected virtual void ConfigureLogging(ILoggingBuilder logging)
    {
    }

    public async Task InitializeAsync() => await StartAsync(reset: false);

    public async Task StartAsync(bool reset)
    {
        _server = await PanelServer.StartAsync(Options(reset));
        Http.Dispose();
        Http = new HttpClient { BaseAddress = _server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        // Requests go out as the demo respondent unless a test names another session.
        _tokens[1] = (await PostAsync("respondents/loginRespondent",
            new { email = PanelServer.DemoEmail, password = PanelServer.DemoPassword, deviceOs = "", deviceId = "" }, token: ""))
            .ShouldSucceed().Data.GetProperty("sessionToken").GetString()!;
    }

    /// <summary>Stops the server and starts a new one over the same data folder.</summary>
    public async Task RestartAsync(bool reset = false)
    {
        await Server.DisposeAsync();
        await StartAsync(reset);
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        if (_server is not null)
            await _server.DisposeAsync();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>Registers a respondent and validates the mailed one-time password; returns the respondent's id.</summary>
    public async Task<int> NewRespondentAsync(string email, string password)
    {
        (await PostAsync("respondents/registerRespondent",
            new { email, password, firstName = "dummy", lastName = "dummy", deviceOs = "", deviceId = "" })).ShouldSucceed();
        var otp = Server.Mailbox.LastOtpFor(email) ?? throw new InvalidOperationException("No one-time password was mailed to " + email);
        var data = (await PostAsync("respondents/validateRegistrationOTP", new { email, otp, deviceOs = "", deviceId = "" })).ShouldSucceed().Data;
        var id = data.GetProperty("respondentId").GetInt32();
        _tokens[id] = data.GetProperty("sessionToken").GetString()!;
        return id;
    }

    /// <summary>
    /// The session a request goes out with when a test names none: that of the respondent the request
    /// names (a "respondentId" member of the body, a "respondentId" query value, the respondent of a
    /// bought-codes path) when this fixture signed that respondent in, else the demo respondent's.
    /// </summary>
    public string? SessionFor(string path, string? body)
    {
        var named = NamedRespondent(path, body);
        return named is { } id && _tokens.TryGetValue(id, out var own) ? own : _tokens.GetValueOrDefault(1);
    }

    private static int? NamedRespondent(string path, string? body)
    {
        if (body is not null)
        {
            try
            {
                using var document = JsonDocument.Parse(body);
                if (document.RootElement.ValueKind == JsonValueKind.Object
                    && document.RootElement.TryGetProperty("respondentId", out var member) && member.ValueKind == JsonValueKind.Number
                    && member.TryGetInt32(out var fromBody))
                    return fromBody;
            }
            catch (JsonException)
            {
                // A body the test made malformed on purpose names nobody.
            }
        }
        var match = System.Text.RegularExpressions.Regex.Match(path, @"(?:[?&]respondentId=|getRedeemByRespondent/\d+/)(\d{1,9})(?:$|[&/?])");
        return match.Success ? int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    // token: null sends the session of the respondent the request names (see SessionFor), "" sends none, anything else is sent as it is.
    public Task<Reply> PostAsync(string path, object body, string? token = null) => SendAsync(HttpMethod.Post, path, JsonSerializer.Serialize(body), token);

    public Task<Reply> PostRawAsync(string path, string body, string? token = null) => SendAsync(HttpMethod.Post, path, body, token);

    public Task<Reply> GetAsync(string path, string? token = null) => SendAsync(HttpMethod.Get, path, null, token);

    public async Task<Reply> SendAsync(HttpMethod method, string path, string? body, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path);
        token ??= SessionFor(path, body);
        if (!string.IsNullOrEmpty(token))
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return new Reply(response.StatusCode, text);
    }

    /// <summary>Reads one value straight from the database file, for checks the API does not expose.</summary>
    public async Task<long> CountAsync(string sql, params (string Name, object Value)[] parameters)
    {
        await using var connection = new SqliteConnection($"Data Source={Server.DatabasePath};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }
}
