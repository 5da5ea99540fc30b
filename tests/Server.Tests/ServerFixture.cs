using System.Data.Common;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace PanelDiary.Server.Tests;

/// <summary>
/// A panel server of its own on a free loopback port, over a fresh temporary data folder; its data in the folder's
/// SQLite file, or (<see cref="PostgresServerFixture"/>) in a PostgreSQL schema of its own.
/// </summary>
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

    /// <summary>The PostgreSQL connection of the server; null keeps its data in the SQLite file.</summary>
    protected virtual string? Database => null;

    public PanelServerOptions Options(bool reset = false) => new()
    {
        Url = "http://127.0.0.1:0/",
        DataDirectory = DataDirectory,
        Reset = reset,
        TimeProvider = Time,
        PasswordHashIterations = 1000,
        MaxRequestBodyBytes = MaxRequestBodyBytes,
        PublicUrl = PublicUrl,
        Database = Database,
        ConfigureLogging = ConfigureLogging,
    };

    protected virtual void ConfigureLogging(ILoggingBuilder logging)
    {
    }

    public virtual async Task InitializeAsync() => await StartAsync(reset: false);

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

    public virtual async Task DisposeAsync()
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

    public Task<Reply> SendAsync(HttpMethod method, string path, string? body, string? token = null) => SendThroughAsync(Http, method, path, body, token);

    /// <summary>Sends a request as <see cref="SendAsync"/> does, through a client of another server on the same data.</summary>
    public async Task<Reply> SendThroughAsync(HttpClient http, HttpMethod method, string path, string? body, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path);
        token ??= SessionFor(path, body);
        if (!string.IsNullOrEmpty(token))
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return new Reply(response.StatusCode, text);
    }

    /// <summary>A connection of its own to the server's database, for checks the API does not expose.</summary>
    public virtual async Task<DbConnection> OpenDatabaseAsync()
    {
        var connection = new SqliteConnection($"Data Source={Server.DatabasePath};Pooling=False");
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>Reads one value straight from the database, for checks the API does not expose.</summary>
    public async Task<long> CountAsync(string sql, params (string Name, object Value)[] parameters) =>
        Convert.ToInt64((await RowsAsync(sql, r => r.IsDBNull(0) ? 0L : Convert.ToInt64(r.GetValue(0)), parameters)).FirstOrDefault());

    /// <summary>Reads rows straight from the database.</summary>
    public async Task<List<T>> RowsAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object Value)[] parameters)
    {
        await using var connection = await OpenDatabaseAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        var rows = new List<T>();
        await using var reader = await command.ExecuteReaderAsync();
        do
        {
            // A batch answers with its last statement's rows ("UPDATE ...; SELECT 0").
            rows.Clear();
            while (await reader.ReadAsync())
                rows.Add(map(reader));
        }
        while (await reader.NextResultAsync());
        return rows;
    }

    /// <summary>Everything the database holds, as text, for checks that a secret is never stored in the clear.</summary>
    public virtual async Task<string> StoredTextAsync()
    {
        // Read after a restart, the file holds everything: the stop folds the journal into it.
        var bytes = await File.ReadAllBytesAsync(Server.DatabasePath);
        return Encoding.UTF8.GetString(bytes) + Encoding.Unicode.GetString(bytes);
    }
}
