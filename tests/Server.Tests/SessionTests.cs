/*
 * Checks that a call naming a respondent is served only with that respondent's live session.
 * RespondentCalls is the shared table: an entry builds a request for a given id, and the theories
 * pass patterns that Named turns back into entries. SessionTests covers refusals, sign-out,
 * hashing and password reset, while SessionLifetimeTests moves the server's clock. Both are
 * abstract, so xunit runs them through the sealed classes at the end, which choose the SQLite or
 * PostgreSQL fixture. Tests of one class share a server, so those that end a session open one of
 * their own first.
 */
using System.Net;
using System.Text;
using PanelDiary.Server.Api;

namespace PanelDiary.Server.Tests;

/// <summary>Every call that names a respondent, built for a respondent id: the one table the session tests walk.</summary>
public static class RespondentCalls
{
    /// <summary>
    /// Pattern is the route template as the server lists it, while Path has the id filled in: for
    /// respondent 7, redeem/getRedeemByRespondent/{projectId}/{respondentId} becomes
    /// redeem/getRedeemByRespondent/101/7. Body is null for a GET.
    /// </summary>
    public sealed record Call(string Verb, string Pattern, Func<int, (HttpMethod Method, string Path, string? Body)> For);

    private static (HttpMethod, string, string?) Post(string path, object body) => (HttpMethod.Post, path, System.Text.Json.JsonSerializer.Serialize(body));

    private static (HttpMethod, string, string?) Get(string path) => (HttpMethod.Get, path, null);

    /// <summary>
    /// A pattern must be unique here, because Named looks entries up by it, and must match the
    /// server's own text, because a test compares the two lists. A new endpoint that names a
    /// respondent needs an entry, or that test fails.
    /// </summary>
    public static readonly IReadOnlyList<Call> All =
    [
        new("POST", "offline/getOfflineProjectDetails", r => Post("offline/getOfflineProjectDetails", new { respondentId = r, projectList = Array.Empty<object>() })),
        new("POST", "projects/putProjectRegistrationStatus", r => Post("projects/putProjectRegistrationStatus", new { projectId = 101, respondentId = r, registeredOn = 0 })),
        new("POST", "respondents/updateTimezone", r => Post("respondents/updateTimezone", new { timezoneOffset = "+01:00", respondentId = r })),
        new("POST", "respondents/postRespondentLoginLog", r => Post("respondents/postRespondentLoginLog",
            new { currentTimezone = "UTC", emailId = "demo@paneldiary.dev", respondentId = r, projectId = 101, latitude = 0, longitude = 0, accuracy = "" })),
        new("POST", "questionnaire/createQuestionnaireResponse", r => Post("questionnaire/createQuestionnaireResponse", new
        {
            projectId = 101, respondentId = r, questionnaireId = 203, triggerSurveyId = 2001, questionAnswerList = Array.Empty<object>(),
            completedAt = 1_773_200_090_000, startedAt = 1_773_200_000_000 + r, attemptedStatus = "Completed", attemptedSequenceId = 1, productSequence = 1,
            triggerSurveyBarcode = (object?)null,
        })),
        new("GET", "redeem/getRedeemByRespondent/{projectId}/{respondentId}", r => Get($"redeem/getRedeemByRespondent/101/{r}")),
        new("POST", "redeem/postRedeem", r => Post("redeem/postRedeem", new { projectId = 101, respondentId = r, redeemItems = new[] { new { voucherId = 501, quantity = 1 } } })),
        new("GET", "barcode/getBarcodeHistory", r => Get($"barcode/getBarcodeHistory?projectId=101&respondentId={r}")),
        new("POST", "respondents/logoutRespondent", r => Post("respondents/logoutRespondent", new { respondentId = r })),
    ];

    /// <summary>
    /// Hands the theories the pattern rather than the Call: xunit can serialise and print a string,
    /// which it cannot do for the delegate in For.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var call in All)
            data.Add(call.Pattern);
        return data;
    }

    public static Call Named(string pattern) => All.Single(c => c.Pattern == pattern);
}

public abstract class SessionTests(ServerFixture fixture)
{
    private const int Demo = 1;

    private async Task<string> SignInAsync() =>
        (await fixture.PostAsync("respondents/loginRespondent",
            new { email = PanelServer.DemoEmail, password = PanelServer.DemoPassword, deviceOs = "", deviceId = "" }, token: ""))
        .ShouldSucceed().Data.GetProperty("sessionToken").GetString()!;

    /// <summary>
    /// Theory cases share one database, so the second respondent is looked up first and registered
    /// just once. COALESCE turns a missing row into 0, which stands for not registered yet.
    /// </summary>
    private async Task<int> OtherRespondentAsync()
    {
        var id = (int)await fixture.CountAsync("SELECT COALESCE((SELECT id FROM respondents WHERE email = 'other@panel.dev'), 0)");
        return id != 0 ? id : await fixture.NewRespondentAsync("other@panel.dev", "Othr#2024");
    }

    private Task<Reply> SendAsync(RespondentCalls.Call call, int respondentId, string token)
    {
        var (method, path, body) = call.For(respondentId);
        return fixture.SendAsync(method, path, body, token);
    }

    [Fact]
    public void TheTableHoldsEveryCallThatNamesARespondent()
    {
        // Sorting both sides leaves the table's order free, but a missing, extra or doubled entry
        // still fails the comparison.
        var scoped = fixture.Server.JsonEndpoints.Where(e => e.Scope.NamesRespondent).Select(e => e.Verb + " " + e.Pattern).Order().ToList();
        Assert.Equal(scoped, RespondentCalls.All.Select(c => c.Verb + " " + c.Pattern).Order().ToList());
        // Every other call needs no session: sign-in, registration and recovery come before one exists.
        Assert.Contains(fixture.Server.JsonEndpoints, e => e.Pattern == "respondents/loginRespondent" && e.Scope == RespondentScope.None);
    }

    public static TheoryData<string, string> Refusals()
    {
        var data = new TheoryData<string, string>();
        // Nine calls times six kinds give 54 cases. The texts are matched again in the test, so a
        // new kind needs its own arm there; without one it falls to the default and repeats the
        // case without a token.
        foreach (var call in RespondentCalls.All)
            foreach (var kind in new[] { "no token", "another respondent's session", "made-up token", "not a bearer", "revoked", "unknown respondent" })
                data.Add(call.Pattern, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ACallNamingARespondentIsRefusedWithoutThatRespondentsSession(string pattern, string kind)
    {
        var call = RespondentCalls.Named(pattern);
        // Pairs the id named in the request with the token sent. For the unknown respondent the
        // token works and the id, 999, is what does not fit it. "not a bearer" falls to the
        // default arm, whose token is then not used.
        var (named, token) = kind switch
        {
            "no token" => (Demo, ""),
            "another respondent's session" => (Demo, fixture.TokenOf(await OtherRespondentAsync())),
            "made-up token" => (Demo, MadeUp(fixture.TokenOf(Demo))),
            "revoked" => (Demo, await RevokedAsync()),
            "unknown respondent" => (999, fixture.TokenOf(Demo)),
            _ => (Demo, ""),
        };
        // Counted again at the end, to show that a refused createQuestionnaireResponse stored
        // nothing. Counting the whole table works because xunit runs the tests of one class one
        // after another.
        var stored = await fixture.CountAsync("SELECT COUNT(*) FROM responses");
        Reply reply;
        if (kind == "not a bearer")
        {
            // Sent by hand because the fixture's helper takes a token, not a whole header. The
            // token is the demo respondent's working one, which leaves the Basic scheme as the
            // reason to refuse.
            var (method, path, body) = call.For(Demo);
            using var request = new HttpRequestMessage(method, path);
            if (body is not null)
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            request.Headers.TryAddWithoutValidation("Authorization", "Basic " + fixture.TokenOf(Demo));
            using var response = await fixture.Http.SendAsync(request);
            reply = new Reply(response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        else
        {
            reply = await SendAsync(call, named, token);
        }

        reply.ShouldFail(HttpStatusCode.Unauthorized, "UNAUTHORIZED");
        Assert.Equal(stored, await fixture.CountAsync("SELECT COUNT(*) FROM responses"));
    }

    // The real token with its first character changed (a token that starts with 'x' stays different too).
    private static string MadeUp(string token) => (token[0] == 'x' ? "y" : "x") + token[1..];

    private async Task<string> RevokedAsync()
    {
        var token = await SignInAsync();
        (await fixture.PostAsync("respondents/logoutRespondent", new { respondentId = Demo }, token)).ShouldSucceed();
        return token;
    }

    [Theory]
    [MemberData(nameof(RespondentCalls.Names), MemberType = typeof(RespondentCalls))]
    public async Task TheRespondentsOwnSessionPassesTheCheck(string pattern)
    {
        // A sign-in per case is needed because one of the patterns is logoutRespondent, which ends
        // the session it is sent with.
        var reply = await SendAsync(RespondentCalls.Named(pattern), Demo, await SignInAsync());
        // Past the check the call may answer in its own way, but not with a 401 or a server error;
        // the last lines narrow that to success or NO_DATA_FOUND.
        Assert.NotEqual(HttpStatusCode.Unauthorized, reply.StatusCode);
        Assert.True((int)reply.StatusCode < 500, reply.Text);
        // The demo respondent has bought no voucher code yet in this server, so only that lookup finds nothing.
        if (reply.Status != "SUCCESS")
            reply.ShouldFail(HttpStatusCode.NotFound, "NO_DATA_FOUND");
    }

    [Fact]
    public async Task SignOutEndsOnlyItsOwnSession()
    {
        var first = await SignInAsync();
        var second = await SignInAsync();
        Assert.NotEqual(first, second);
        var download = RespondentCalls.Named("offline/getOfflineProjectDetails");
        (await fixture.PostAsync("respondents/logoutRespondent", new { respondentId = Demo }, first)).ShouldSucceed();
        (await SendAsync(download, Demo, first)).ShouldFail(HttpStatusCode.Unauthorized, "UNAUTHORIZED");
        (await SendAsync(download, Demo, second)).ShouldSucceed();
    }

    [Fact]
    public async Task TokensAreStoredOnlyAsHashes()
    {
        var token = await SignInAsync();
        // After a restart the session has to come from storage, so the last call shows that what
        // was stored, though it lacks the token's text, is enough to recognise it.
        await fixture.RestartAsync();
        Assert.DoesNotContain(token, await fixture.StoredTextAsync());
        // The session outlives the restart.
        (await SendAsync(RespondentCalls.Named("offline/getOfflineProjectDetails"), Demo, token)).ShouldSucceed();
    }

    [Fact]
    public async Task AConfirmedNewPasswordEndsTheRespondentsSessions()
    {
        // A respondent of its own, because changing the demo respondent's password would break the
        // tests that sign in with DemoPassword.
        var id = await fixture.NewRespondentAsync("reset.sessions@panel.dev", "Rset#2024");
        var token = fixture.TokenOf(id);
        var download = RespondentCalls.Named("offline/getOfflineProjectDetails");
        (await SendAsync(download, id, token)).ShouldSucceed();
        (await fixture.PostAsync("respondents/forgotPassword", new { email = "reset.sessions@panel.dev", password = "Next#2024" }, token: "")).ShouldSucceed();
        // forgotPassword mails a link and the GET of that link is the confirmation, so the session
        // is checked again after it.
        using var page = await fixture.Http.GetAsync(fixture.Server.Mailbox.LastPasswordResetLinkFor("reset.sessions@panel.dev"));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        (await SendAsync(download, id, token)).ShouldFail(HttpStatusCode.Unauthorized, "UNAUTHORIZED");
    }
}

/// <summary>Its own server: these tests move the clock by months.</summary>
public abstract class SessionLifetimeTests(ServerFixture fixture)
{
    [Fact]
    public async Task ASessionSlidesWithUseAndExpiresAfterNinetyDaysUnused()
    {
        var used = fixture.TokenOf(1);
        var idle = (await fixture.PostAsync("respondents/loginRespondent",
            new { email = PanelServer.DemoEmail, password = PanelServer.DemoPassword, deviceOs = "", deviceId = "" }, token: ""))
            .ShouldSucceed().Data.GetProperty("sessionToken").GetString()!;
        var download = RespondentCalls.Named("offline/getOfflineProjectDetails");
        Task<Reply> Send(RespondentCalls.Call call, string token)
        {
            var (method, path, body) = call.For(1);
            return fixture.SendAsync(method, path, body, token);
        }

        // Used every 60 days, a session lives on well past 90 days from sign-in.
        for (var i = 0; i < 3; i++)
        {
            // Three steps of 60 days make 180. The used session is idle for 60 days at a time,
            // while the other has been idle for 180, twice the limit.
            fixture.Time.Advance(TimeSpan.FromDays(60));
            (await Send(download, used)).ShouldSucceed();
        }
        // The one never used since sign-in ran out.
        foreach (var call in RespondentCalls.All)
            (await Send(call, idle)).ShouldFail(HttpStatusCode.Unauthorized, "UNAUTHORIZED");

        // The last use was on day 180, so on day 271 the session has been idle for 91 days, one
        // past the limit.
        fixture.Time.Advance(TimeSpan.FromDays(91));
        foreach (var call in RespondentCalls.All)
            (await Send(call, used)).ShouldFail(HttpStatusCode.Unauthorized, "UNAUTHORIZED");
    }
}

public sealed class SessionTestsOnSqlite(ServerFixture fixture) : SessionTests(fixture), IClassFixture<ServerFixture>;

/// <summary>
/// StoreTestFramework finds the PostgreSQL fixture through this IClassFixture argument, and reports
/// the class's tests as skipped when no database is available.
/// </summary>
public sealed class SessionTestsOnPostgres(PostgresServerFixture fixture) : SessionTests(fixture), IClassFixture<PostgresServerFixture>;

public sealed class SessionLifetimeTestsOnSqlite(ServerFixture fixture) : SessionLifetimeTests(fixture), IClassFixture<ServerFixture>;

public sealed class SessionLifetimeTestsOnPostgres(PostgresServerFixture fixture) : SessionLifetimeTests(fixture), IClassFixture<PostgresServerFixture>;
