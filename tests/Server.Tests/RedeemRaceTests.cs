/*
 * Lets two respondents order the last unit of a voucher at the same moment and checks that stock,
 * codes and replies agree on one sale. It runs on both databases, as each has its own locking.
 */
using System.Net;

namespace PanelDiary.Server.Tests;

public abstract class RedeemRaceTests(ServerFixture fixture)
{
    [Fact]
    public async Task TwoConcurrentRedemptionsOfTheLastUnitSellItOnce()
    {
        // The cinema ticket starts with three units; take two, then race for the last.
        (await fixture.PostAsync("redeem/postRedeem", new { projectId = 101, respondentId = 1, redeemItems = new[] { new { voucherId = 502, quantity = 2 } } })).ShouldSucceed();
        var second = await fixture.NewRespondentAsync("racer@panel.dev", "Race#2024");
        // Enough points that only the missing stock can refuse this respondent.
        await fixture.CountAsync("UPDATE memberships SET points = 1000 WHERE respondent_id = @r AND project_id = 101; SELECT 0", ("@r", second));

        // Each post carries its own respondent's token, and both start before either is awaited.
        var race = await Task.WhenAll(new[] { 1, second }.Select(r =>
            fixture.PostAsync("redeem/postRedeem", new { projectId = 101, respondentId = r, redeemItems = new[] { new { voucherId = 502, quantity = 1 } } }, fixture.TokenOf(r))));

        Assert.Single(race, r => r.Status == "SUCCESS");
        // The loser must get an orderly conflict, not a server error.
        race.Single(r => r.Status != "SUCCESS").ShouldFail(HttpStatusCode.Conflict, "VALIDATIONS_FAILED");
        Assert.Equal(0, await fixture.CountAsync("SELECT available FROM vouchers WHERE id = 502"));
        // Two units taken first and one in the race; a fourth code would mean an oversale.
        Assert.Equal(3, await fixture.CountAsync("SELECT COUNT(*) FROM redeem_codes WHERE voucher_id = 502"));
    }
}

public sealed class RedeemRaceTestsOnSqlite(ServerFixture fixture) : RedeemRaceTests(fixture), IClassFixture<ServerFixture>;

public sealed class RedeemRaceTestsOnPostgres(PostgresServerFixture fixture) : RedeemRaceTests(fixture), IClassFixture<PostgresServerFixture>;
