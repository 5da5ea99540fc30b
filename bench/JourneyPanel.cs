using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using PanelDiary.Server;

namespace PanelDiary.Bench;

/// <summary>
/// What the journey benches (failing writes, garbage in) need of their panel server: a new respondent
/// registered to the diary project, and the answers the server accepted from one.
/// </summary>
internal static class JourneyPanel
{
    public const string Password = "Bench#2026x";
    public const int DiaryProjectId = 101;

    /// <summary>Registers and validates a new respondent (address starting with <paramref name="prefix"/>) and joins it to the diary project.</summary>
    public static async Task<string> NewRespondentAsync(PanelServer server, string baseURL, string prefix)
    {
        var email = prefix + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        using var http = new HttpClient { BaseAddress = new Uri(baseURL) };
        await _PostAsync(http, "respondents/registerRespondent", new { email, password = Password, firstName = "", lastName = "", deviceOs = "Linux", deviceId = "" });
        var otp = server.Mailbox.LastOtpFor(email) ?? throw new InvalidOperationException("No one-time password for " + email);
        var validated = await _PostAsync(http, "respondents/validateRegistrationOTP", new { email, otp, deviceOs = "Linux", deviceId = "" });
        var id = validated.GetProperty("respondentId").GetInt32();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", validated.GetProperty("sessionToken").GetString());
        await _PostAsync(http, "projects/putProjectRegistrationStatus/", new { projectId = DiaryProjectId, respondentId = id, registeredOn = 1_600_000_000_000 });
        return email;
    }

    /// <summary>The start times of the respondent's answers the server stored.</summary>
    public static HashSet<long> Accepted(string databasePath, int respondentId)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString());
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT started_at FROM responses WHERE respondent_id = @r AND questionnaire_id <> 0";
        command.Parameters.AddWithValue("@r", respondentId);
        using var reader = command.ExecuteReader();
        var starts = new HashSet<long>();
        while (reader.Read()) starts.Add(reader.GetInt64(0));
        return starts;
    }

    private static async Task<JsonElement> _PostAsync(HttpClient http, string path, object body)
    {
        using var reply = await http.PostAsJsonAsync(path, body);
        var envelope = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
        if (envelope.GetProperty("status").GetProperty("responseStatus").GetString() != "SUCCESS")
            throw new InvalidOperationException(path + " failed: " + envelope);
        return envelope.GetProperty("data").Clone();
    }
}
