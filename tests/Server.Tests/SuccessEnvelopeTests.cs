/*
 * Sends the requests of ApiCall.Catalogue to one server in order and checks the answers. Later
 * calls build on what earlier ones left behind, so the order matters: the one-time password goes
 * into a body after the server has mailed it. The two sealed classes run the test on SQLite and on
 * PostgreSQL.
 */
using System.Net;
using System.Text;

namespace PanelDiary.Server.Tests;

public abstract class SuccessEnvelopeTests(ServerFixture fixture)
{
    /// <summary>
    /// The valid request of every call, in the table's order against a fresh demo panel, answers 200 with the
    /// envelope: "SUCCESS", "OK", data present, and a JSON content type.
    /// </summary>
    [Fact]
    public async Task EveryCallAnswersSuccessInTheEnvelopeWithAJsonContentType()
    {
        // Faults are gathered rather than asserted at once, so one run names each call that fails.
        var faults = new List<string>();
        foreach (var call in ApiCall.Catalogue)
        {
            var body = call.Body;
            if (call.Name == "respondents/validateRegistrationOTP")
                body = body!.Replace("{otp}", fixture.Server.Mailbox.LastOtpFor("fresh@panel.dev") ?? "no one-time password was mailed");
            var reply = await fixture.SendRawAsync(call.Method, call.PathWith(), body is null ? null : Encoding.UTF8.GetBytes(body));
            // The first fault found is the one reported; null means the answer passed.
            var fault = reply.EnvelopeFault()
                ?? (reply.Status != HttpStatusCode.OK ? "not a 200"
                    : reply.ContentType != "application/json; charset=utf-8" ? $"content type '{reply.ContentType}'"
                    : reply.Message != "OK" ? "a message other than OK"
                    : reply.Text.Contains("\"data\":null", StringComparison.Ordinal) ? "no data" : null);
            if (fault is not null)
                faults.Add($"{call.Name}: {fault} ({reply})");
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }
}

public sealed class SuccessEnvelopeTestsOnSqlite(ServerFixture fixture) : SuccessEnvelopeTests(fixture), IClassFixture<ServerFixture>;

public sealed class SuccessEnvelopeTestsOnPostgres(PostgresServerFixture fixture) : SuccessEnvelopeTests(fixture), IClassFixture<PostgresServerFixture>;
