using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using PanelDiary.App.Tests.Net;

namespace PanelDiary.App.Tests.Projects;

/// <summary>
/// Respondents of the real panel server made for one test (registered and validated over HTTP, so each
/// test has its own memberships), and reads of what the server stored.
/// </summary>
public sealed class PanelAccounts(PanelServerFixture server)
{
    public const int DiaryProjectId = 101;
    public const int DemographyProjectId = 102;
    public const int DemographyQuestionnaireId = 204;
    public const string Password = "Panel#2024x";

    /// <summary>
    /// Registers a new respondent (invited to every demo project, registered to none) with the names given
    /// (none by default); returns its id and address.
    /// </summary>
    public async Task<(int Id, string Email)> NewRespondentAsync(string firstName = "", string lastName = "")
    {
        var email = "r" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseURL) };
        await _PostAsync(http, "respondents/registerRespondent",
            new { email, password = Password, firstName, lastName, deviceOs = "Linux", deviceId = "" });
        var otp = server.Server.Mailbox.LastOtpFor(email) ?? throw new InvalidOperationException("No one-time password for " + email);
        // The respondent's id comes with the validation: the registration reply has none until then.
        var validated = await _PostAsync(http, "respondents/validateRegistrationOTP", new { email, otp, deviceOs = "Linux", deviceId = "" });
        var id = validated.GetProperty("respondentId").GetInt32();
        server.KeepSession(id, validated.GetProperty("sessionToken").GetString()!);
        return (id, email);
    }

    /// <summary>Registers the respondent to the project on the server, as another device would.</summary>
    public async Task RegisterOnServerAsync(int respondentId, int projectId, long registeredOn)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseURL) };
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", server.SessionTokenOf(respondentId));
        await _PostAsync(http, "projects/putProjectRegistrationStatus/", new { projectId, respondentId, registeredOn });
    }

    /// <summary>Takes the respondent off the project on the server (the project ended for them).</summary>
    public void RemoveFromProject(int respondentId, int projectId) =>
        Exec("DELETE FROM memberships WHERE respondent_id = @r AND project_id = @p", ("@r", respondentId), ("@p", projectId));

    /// <summary>Invites the respondent to the project again (after <see cref="RemoveFromProject"/>).</summary>
    public void AddToProject(int respondentId, int projectId) =>
        Exec("INSERT INTO memberships (project_id, respondent_id) VALUES (@p, @r)", ("@r", respondentId), ("@p", projectId));

    /// <summary>The questionnaire responses the server stored for the respondent, oldest first: questionnaire and start time.</summary>
    public List<(int QuestionnaireId, long StartedAt)> Responses(int respondentId) =>
        Query("SELECT questionnaire_id, started_at FROM responses WHERE respondent_id = @r AND questionnaire_id <> 0 ORDER BY id",
            r => (r.GetInt32(0), r.GetInt64(1)), ("@r", respondentId));

    /// <summary>The bodies of the questionnaire responses the server stored for the respondent, oldest first, as they were received.</summary>
    public List<string> ResponseBodies(int respondentId) =>
        Query("SELECT body FROM responses WHERE respondent_id = @r AND questionnaire_id <> 0 ORDER BY id", r => r.GetString(0), ("@r", respondentId));

    /// <summary>The server's registration of the respondent to the project: registered or not, and since when.</summary>
    public (bool Registered, long RegisteredOn) Registration(int respondentId, int projectId) =>
        Query("SELECT is_registered, registered_on FROM memberships WHERE respondent_id = @r AND project_id = @p",
            r => (r.GetInt64(0) != 0, r.GetInt64(1)), ("@r", respondentId), ("@p", projectId)).Single();

    public string? TimezoneOffset(int respondentId) =>
        Query("SELECT timezone_offset FROM respondents WHERE id = @r", r => r.IsDBNull(0) ? null : r.GetString(0), ("@r", respondentId)).Single();

    /// <summary>The login records the server received for the respondent, oldest first.</summary>
    public List<(int ProjectId, string Email, string Timezone, double Latitude, double Longitude, string Accuracy)> LoginRecords(int respondentId) =>
        Query("SELECT project_id, email, current_timezone, latitude, longitude, accuracy FROM login_records WHERE respondent_id = @r ORDER BY id",
            r => (r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetDouble(3), r.GetDouble(4), r.GetString(5)), ("@r", respondentId));

    private static async Task<JsonElement> _PostAsync(HttpClient http, string path, object body)
    {
        using var reply = await http.PostAsJsonAsync(path, body);
        var envelope = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
        var status = envelope.GetProperty("status").GetProperty("responseStatus").GetString();
        if (status != "SUCCESS") throw new InvalidOperationException(path + " failed: " + envelope);
        return envelope.GetProperty("data").Clone();
    }

    private SqliteConnection _Open()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = server.Server.DatabasePath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>Runs a statement on the server's database (its own connection, no pooling).</summary>
    public void Exec(string sql, params (string Name, object Value)[] args)
    {
        using var c = _Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    /// <summary>The rows a query of the server's database gives, each read by <paramref name="read"/>.</summary>
    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object Value)[] args)
    {
        using var c = _Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(read(reader));
        return rows;
    }
}
