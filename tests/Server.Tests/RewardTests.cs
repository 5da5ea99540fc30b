/*
 * Checks the voucher list of project 101 and the redeeming of vouchers for points. Redeem builds
 * an order, while VouchersAsync and PointsAsync read stock and points back so that a test can
 * compare before and after. The tests of a subclass share one server, and just one of them redeems
 * with success, so they do not depend on their order. The subclasses run the same tests over
 * SQLite and PostgreSQL.
 */
using System.Net;
using System.Text.Json;

namespace PanelDiary.Server.Tests;

public abstract class RewardTests(ServerFixture fixture)
{
    /// <summary>
    /// Called without items, it sends an empty redeemItems array, which is refused as holding no
    /// voucher; leaving the member out takes a raw body.
    /// </summary>
    private static object Redeem(int respondentId, params (int VoucherId, int Quantity)[] items) =>
        new { projectId = 101, respondentId, redeemItems = items.Select(i => new { voucherId = i.VoucherId, quantity = i.Quantity }).ToArray() };

    /// <summary>
    /// ToDictionary throws on a repeated voucherId, so each read also checks that the ids are
    /// unique.
    /// </summary>
    private async Task<Dictionary<int, JsonElement>> VouchersAsync()
    {
        var reply = (await fixture.GetAsync("voucher/getVoucherList/101")).ShouldSucceed();
        return reply.Data.GetProperty("trnVoucher").EnumerateArray().ToDictionary(v => v.GetProperty("voucherId").GetInt32());
    }

    /// <summary>
    /// Reads the demo respondent's points from the first project in the reply, and so relies on
    /// project 101 coming first.
    /// </summary>
    private async Task<int> PointsAsync()
    {
        var reply = (await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId = 1, projectList = Array.Empty<object>() })).ShouldSucceed();
        return reply.Data.GetProperty("offlineProjectDetailsList")[0].GetProperty("respondentDetails").GetProperty("points").GetInt32();
    }

    [Fact]
    public async Task VoucherListHasThreeOffersOneOutOfStock()
    {
        var reply = (await fixture.GetAsync("voucher/getVoucherList/101")).ShouldSucceed();
        Json.HasMembers(reply.Data, "trnVoucher");
        var first = reply.Data.GetProperty("trnVoucher")[0];
        Json.HasMembers(first, "voucherId", "projectId", "userId", "voucherName", "reorderLevel", "totalQuantity", "voucherImage", "voucherAmount",
            "voucherPoints", "active", "updatedBy", "updatedOn", "availableVouchersCount", "validateUpto");
        var vouchers = reply.Data.GetProperty("trnVoucher").EnumerateArray().ToList();
        Assert.Equal(3, vouchers.Count);
        Assert.Single(vouchers, v => v.GetProperty("availableVouchersCount").GetInt32() == 0);
        Assert.All(vouchers, v => Assert.True(v.GetProperty("validateUpto").GetInt64() > ServerFixture.SeedMoment.ToUnixTimeMilliseconds()));
        Assert.All(vouchers, v => Assert.StartsWith("data:image/png;base64,", v.GetProperty("voucherImage").GetString()));
    }

    /// <summary>
    /// The opening lookup expects no codes at all, which holds as long as no other test in this
    /// class redeems for respondent 1 in project 101.
    /// </summary>
    [Fact]
    public async Task RedemptionLowersStockAndPointsAndListsFreshCodes()
    {
        (await fixture.GetAsync("redeem/getRedeemByRespondent/101/1")).ShouldFail(HttpStatusCode.NotFound, "NO_DATA_FOUND");
        var stock = (await VouchersAsync())[501].GetProperty("availableVouchersCount").GetInt32();
        var points = await PointsAsync();

        var reply = (await fixture.PostAsync("redeem/postRedeem", Redeem(1, (501, 2), (502, 1)))).ShouldSucceed();
        Json.HasMembers(reply.Data, "codesUsed");
        var codes = reply.Data.GetProperty("codesUsed").EnumerateArray().Select(c => c.GetString()!).ToList();
        Assert.Equal(3, codes.Count);
        Assert.Equal(3, codes.Distinct().Count());

        Assert.Equal(stock - 2, (await VouchersAsync())[501].GetProperty("availableVouchersCount").GetInt32());
        // Two of voucher 501 at 100 points and one of 502 at 400 cost 600 points in all.
        Assert.Equal(points - 2 * 100 - 400, await PointsAsync());

        var list = (await fixture.GetAsync("redeem/getRedeemByRespondent/101/1")).ShouldSucceed();
        Json.HasMembers(list.Data, "redeemCode");
        var entries = list.Data.GetProperty("redeemCode").EnumerateArray().ToList();
        Json.HasMembers(entries[0], "voucherName", "voucherImage", "code", "validateUpto");
        // Codes are listed in the order they were handed out, two for 501 and then one for 502,
        // which the names below confirm.
        Assert.Equal(codes, entries.Select(e => e.GetProperty("code").GetString()));
        Assert.Equal(new[] { "Coffee shop voucher", "Coffee shop voucher", "Cinema ticket" }, entries.Select(e => e.GetProperty("voucherName").GetString()));
    }

    /// <summary>
    /// The order for one 501 and fifty 502 tells the most: its first item alone could be met, so
    /// unchanged stock shows that an order is taken whole or not at all. Stock and points are
    /// compared once, after all the refusals, so a failure there does not tell which request caused
    /// it.
    /// </summary>
    [Fact]
    public async Task RefusedRedemptionsChangeNothing()
    {
        var before = await VouchersAsync();
        var points = await PointsAsync();
        // Newly registered and without the 100 points that one voucher 501 costs, this respondent
        // reaches the points check with an order that stock could meet.
        var newcomer = await fixture.NewRespondentAsync("broke@panel.dev", "Brok#2024");

        (await fixture.PostAsync("redeem/postRedeem", Redeem(1, (503, 1)))).ShouldFail(HttpStatusCode.Conflict, "VALIDATIONS_FAILED");
        (await fixture.PostAsync("redeem/postRedeem", Redeem(1, (501, 1), (502, 50)))).ShouldFail(HttpStatusCode.Conflict, "VALIDATIONS_FAILED");
        (await fixture.PostAsync("redeem/postRedeem", Redeem(newcomer, (501, 1)), fixture.TokenOf(newcomer))).ShouldFail(HttpStatusCode.Conflict, "NOT_ENOUGH_POINTS");
        (await fixture.PostAsync("redeem/postRedeem", Redeem(999, (501, 1)))).ShouldFail(HttpStatusCode.Unauthorized, "UNAUTHORIZED");
        (await fixture.PostAsync("redeem/postRedeem", Redeem(1, (999, 1)))).ShouldFailWith(HttpStatusCode.BadRequest, "Voucher 999 is not offered");
        (await fixture.PostAsync("redeem/postRedeem", Redeem(1, (501, 0)))).ShouldFailWith(HttpStatusCode.BadRequest, "quantity");
        (await fixture.PostAsync("redeem/postRedeem", Redeem(1))).ShouldFailWith(HttpStatusCode.BadRequest, "holds no voucher");
        (await fixture.PostRawAsync("redeem/postRedeem", """{"projectId":101,"respondentId":1}""")).ShouldFailWith(HttpStatusCode.BadRequest, "Member 'redeemItems' is missing");

        var after = await VouchersAsync();
        // Both dictionaries were filled in reply order and had nothing removed, so their values
        // pair up voucher by voucher.
        Assert.Equal(before.Values.Select(v => v.GetProperty("availableVouchersCount").GetInt32()), after.Values.Select(v => v.GetProperty("availableVouchersCount").GetInt32()));
        Assert.Equal(points, await PointsAsync());
    }

    /// <summary>
    /// A sign or an inner space is refused, although int.Parse would by default accept "+101".
    /// Respondent 999 has no session here, so the lookup goes out with the demo respondent's and
    /// gets 401, while an unknown project gets 400.
    /// </summary>
    [Theory]
    [InlineData("voucher/getVoucherList/999", HttpStatusCode.BadRequest, "Path value 'projectId' names no project: 999.")]
    [InlineData("voucher/getVoucherList/10 1", HttpStatusCode.BadRequest, "decimal digits")]
    [InlineData("voucher/getVoucherList/+101", HttpStatusCode.BadRequest, "decimal digits")]
    [InlineData("redeem/getRedeemByRespondent/101/x", HttpStatusCode.BadRequest, "Path value 'respondentId'")]
    [InlineData("redeem/getRedeemByRespondent/101/999", HttpStatusCode.Unauthorized, "UNAUTHORIZED")]
    public async Task RewardLookupsParseIdsStrictly(string path, HttpStatusCode http, string message) =>
        (await fixture.GetAsync(path)).ShouldFailWith(http, message);
}

public sealed class RewardTestsOnSqlite(ServerFixture fixture) : RewardTests(fixture), IClassFixture<ServerFixture>;

public sealed class RewardTestsOnPostgres(PostgresServerFixture fixture) : RewardTests(fixture), IClassFixture<PostgresServerFixture>;
