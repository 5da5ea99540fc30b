/*
 * Checks that a restart keeps what was stored and that a reset drops it and seeds again. The test
 * registers a respondent and redeems a voucher, then restarts the fixture's server twice, first
 * plainly and then with reset, and looks for both traces each time. Two subclasses run it over
 * SQLite and PostgreSQL.
 */
using System.Net;

namespace PanelDiary.Server.Tests;

public abstract class RestartTests(ServerFixture fixture)
{
    [Fact]
    public async Task DataSurvivesARestartAndResetSeedsAfresh()
    {
        var register = await fixture.PostAsync("respondents/registerRespondent",
            new { email = "keep@panel.dev", password = "Keep#123", firstName = "dummy", lastName = "dummy", deviceOs = "Linux", deviceId = "" });
        register.ShouldSucceed();
        (await fixture.PostAsync("redeem/postRedeem",
            new { projectId = 101, respondentId = 1, redeemItems = new[] { new { voucherId = 501, quantity = 1 } } })).ShouldSucceed();

        await fixture.RestartAsync();
        (await fixture.PostAsync("respondents/loginRespondent", new { email = "keep@panel.dev", password = "Keep#123", deviceOs = "Linux", deviceId = "" })).ShouldSucceed();
        var codes = (await fixture.GetAsync("redeem/getRedeemByRespondent/101/1")).ShouldSucceed();
        Assert.Equal(1, codes.Data.GetProperty("redeemCode").GetArrayLength());
        // A plain restart over filled data must not seed the demo respondent a second time.
        Assert.Equal(1, await fixture.CountAsync("SELECT COUNT(*) FROM respondents WHERE email = 'demo@paneldiary.dev'"));

        // The restart signs the demo respondent in again, so the code lookup below carries a new
        // session and fails for want of codes, not of a session.
        await fixture.RestartAsync(reset: true);
        (await fixture.PostAsync("respondents/loginRespondent", new { email = "keep@panel.dev", password = "Keep#123", deviceOs = "Linux", deviceId = "" }))
            .ShouldFail(HttpStatusCode.NotFound, "NO_DATA_FOUND");
        (await fixture.GetAsync("redeem/getRedeemByRespondent/101/1")).ShouldFail(HttpStatusCode.NotFound, "NO_DATA_FOUND");
        (await fixture.PostAsync("respondents/loginRespondent", new { email = PanelServer.DemoEmail, password = PanelServer.DemoPassword, deviceOs = "Linux", deviceId = "" })).ShouldSucceed();
    }
}

public sealed class RestartTestsOnSqlite(ServerFixture fixture) : RestartTests(fixture), IClassFixture<ServerFixture>;

public sealed class RestartTestsOnPostgres(PostgresServerFixture fixture) : RestartTests(fixture), IClassFixture<PostgresServerFixture>;
