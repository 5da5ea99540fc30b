/*
 * Posts redemptions with and without an Idempotency-Key and compares the returned codes with the
 * codes and points left in the database. The first class gives each test a fresh respondent, so
 * its counts start at zero although the server is shared. The second always uses respondent 1 and
 * moves the fixture's clock, so it needs a server that no other test touches. Both are abstract
 * and run on SQLite and PostgreSQL through the sealed classes at the end.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace PanelDiary.Server.Tests;

/// <summary>The idempotency key of a redemption: a repeat within a day buys nothing and gets the first codes back.</summary>
public abstract class RedeemIdempotencyTests(ServerFixture fixture)
{
    private const string Header = "Idempotency-Key";

    /// <summary>
    /// The lines are serialized as given, without merging equal vouchers, so a test can send one
    /// redemption in two shapes.
    /// </summary>
    private static string Body(int respondentId, params (int VoucherId, int Quantity)[] items) => JsonSerializer.Serialize(
        new { projectId = 101, respondentId, redeemItems = items.Select(i => new { voucherId = i.VoucherId, quantity = i.Quantity }).ToArray() });

    /// <summary>
    /// Builds the request by hand to control the key header: no key sends none, and several keys
    /// add several values.
    /// </summary>
    private async Task<Reply> RedeemAsync(int respondentId, string body, params string[] keys)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "redeem/postRedeem");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", fixture.TokenOf(respondentId));
        // Skips the client's own header checks, so that malformed keys reach the server and are
        // judged there.
        foreach (var key in keys) request.Headers.TryAddWithoutValidation(Header, key);
        request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await fixture.Http.SendAsync(request);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A respondent of its own with 1,000 points in the diary project.</summary>
    private async Task<int> RespondentAsync()
    {
        // A random address keeps respondents apart, as tests on one fixture share the database.
        var id = await fixture.NewRespondentAsync("k" + Guid.NewGuid().ToString("N")[..10] + "@panel.dev", "Keys#2024");
        // Voucher 501 costs 100 points a unit, so 1,000 points cover every purchase made here and
        // a refusal has another cause.
        await fixture.CountAsync("UPDATE memberships SET points = 1000 WHERE respondent_id = @r AND project_id = 101; SELECT 0", ("@r", id));
        return id;
    }

    private Task<long> PointsAsync(int respondentId) =>
        fixture.CountAsync("SELECT points FROM memberships WHERE respondent_id = @r AND project_id = 101", ("@r", respondentId));

    private Task<long> CodeCountAsync(int respondentId) =>
        fixture.CountAsync("SELECT COUNT(*) FROM redeem_codes WHERE respondent_id = @r", ("@r", respondentId));

    /// <summary>
    /// Keeps the reply's order, so comparing two lists also checks that a repeat returns the codes
    /// in the same order.
    /// </summary>
    private static List<string> Codes(Reply reply) =>
        reply.Data.GetProperty("codesUsed").EnumerateArray().Select(c => c.GetString()!).ToList();

    /// <summary>
    /// Points after are 1,000 less 100 for each code. Two units bought once leave 2 codes and 800
    /// points; bought twice they leave 4 and 600. The split case shows that the key is compared
    /// with the redemption's content, not with the text of the body.
    /// </summary>
    public static TheoryData<string, (int, int)[], string?, (int, int)[], string?, bool, long, long> Repeats => new()
    {
        // case, first lines, first key, second lines, second key, second gets the first codes, codes after, points after
        { "same key, same redemption", [(501, 2)], "a1", [(501, 2)], "a1", true, 2, 800 },
        { "same key, the units split over two lines", [(501, 2)], "a1", [(501, 1), (501, 1)], "a1", true, 2, 800 },
        { "another key, same redemption", [(501, 2)], "a1", [(501, 2)], "b2", false, 4, 600 },
        { "no key twice", [(501, 2)], null, [(501, 2)], null, false, 4, 600 },
        { "a key after none", [(501, 1)], null, [(501, 1)], "a1", false, 2, 800 },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public async Task A_repeat_with_the_key_of_a_success_gets_its_codes_back_and_buys_nothing(string @case, (int, int)[] first, string? firstKey,
        (int, int)[] second, string? secondKey, bool sameCodes, long codesAfter, long pointsAfter)
    {
        var r = await RespondentAsync();
        var one = (await RedeemAsync(r, Body(r, first), firstKey is null ? [] : [firstKey])).ShouldSucceed();
        var two = (await RedeemAsync(r, Body(r, second), secondKey is null ? [] : [secondKey])).ShouldSucceed();

        // Tests both ways: a repeat must bring the same codes, and a new purchase must bring
        // different ones.
        Assert.True(sameCodes == Codes(one).SequenceEqual(Codes(two)), @case);
        Assert.Equal(codesAfter, await CodeCountAsync(r));
        Assert.Equal(pointsAfter, await PointsAsync(r));
    }

    [Fact]
    public async Task The_key_of_a_success_with_another_redemption_is_refused_and_changes_nothing()
    {
        var r = await RespondentAsync();
        (await RedeemAsync(r, Body(r, (501, 1)), "k-1")).ShouldSucceed();

        (await RedeemAsync(r, Body(r, (501, 2)), "k-1")).ShouldFailWith(HttpStatusCode.UnprocessableEntity,
            "Header 'Idempotency-Key' was used within the last day for a different redemption");
        (await RedeemAsync(r, Body(r, (502, 1)), "k-1")).ShouldFailWith(HttpStatusCode.UnprocessableEntity, "a new redemption needs a new key");

        // Only the first post counted: one code, and 1,000 - 100 = 900 points.
        Assert.Equal(1, await CodeCountAsync(r));
        Assert.Equal(900, await PointsAsync(r));
    }

    [Fact]
    public async Task Keys_belong_to_their_respondent()
    {
        var r = await RespondentAsync();
        var other = await RespondentAsync();
        var mine = (await RedeemAsync(r, Body(r, (501, 1)), "shared")).ShouldSucceed();
        var theirs = (await RedeemAsync(other, Body(other, (501, 1)), "shared")).ShouldSucceed();

        // The same key from another respondent is a purchase of its own; returning the first codes
        // would hand one respondent's vouchers to another.
        Assert.NotEqual(Codes(mine), Codes(theirs));
        Assert.Equal(1, await CodeCountAsync(other));
    }

    [Fact]
    public async Task A_refusal_keeps_nothing_so_the_same_key_buys_once_the_points_allow_it()
    {
        var r = await RespondentAsync();
        // 50 points are half the price of one unit, so the first post fails for lack of points.
        await fixture.CountAsync("UPDATE memberships SET points = 50 WHERE respondent_id = @r AND project_id = 101; SELECT 0", ("@r", r));
        (await RedeemAsync(r, Body(r, (501, 1)), "retry")).ShouldFail(HttpStatusCode.Conflict, "NOT_ENOUGH_POINTS");

        await fixture.CountAsync("UPDATE memberships SET points = 1000 WHERE respondent_id = @r AND project_id = 101; SELECT 0", ("@r", r));
        (await RedeemAsync(r, Body(r, (501, 1)), "retry")).ShouldSucceed();

        // Had the refusal been stored under the key, the second post would have repeated it and
        // left no code.
        Assert.Equal(1, await CodeCountAsync(r));
        Assert.Equal(900, await PointsAsync(r));
    }

    [Fact]
    public async Task Two_posts_of_one_key_at_once_buy_once_and_both_get_the_codes()
    {
        var r = await RespondentAsync();
        // WhenAll starts all four posts before any is awaited, so they can meet inside the server
        // while none has stored its result yet.
        var replies = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => RedeemAsync(r, Body(r, (501, 2)), "together")));

        foreach (var reply in replies) reply.ShouldSucceed();
        // Joining each reply's codes into one string leaves a single distinct value when all four
        // got the same codes.
        Assert.Single(replies.Select(reply => string.Join(",", Codes(reply))).Distinct());
        Assert.Equal(2, await CodeCountAsync(r));
        Assert.Equal(800, await PointsAsync(r));
    }

    /// <summary>
    /// 101 characters is one past the longest key allowed; the other cases are empty or hold a
    /// character outside the permitted set.
    /// </summary>
    public static TheoryData<string[], string> BadKeys => new()
    {
        { [""], "must be 1 to 100 letters" },
        { [new string('k', 101)], "must be 1 to 100 letters" },
        { ["two words"], "must be 1 to 100 letters" },
        { ["semi;colon"], "must be 1 to 100 letters" },
        // The client joins two values into one header line, "one, two", which is no key.
        { ["one", "two"], "must be 1 to 100 letters" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public async Task A_malformed_key_is_refused_before_anything_is_bought(string[] keys, string message)
    {
        var r = await RespondentAsync();
        (await RedeemAsync(r, Body(r, (501, 1)), keys)).ShouldFailWith(HttpStatusCode.BadRequest, message);
        // The respondent could afford the voucher, so zero codes shows that the key is checked
        // before the purchase.
        Assert.Equal(0, await CodeCountAsync(r));
    }
}

/// <summary>Keys outlive a restart of the server and expire after a day; a server of their own, as they move its clock.</summary>
public abstract class RedeemIdempotencyLifetimeTests(ServerFixture fixture)
{
    /// <summary>
    /// The body is fixed, so the key and the clock alone decide whether a post buys or repeats.
    /// </summary>
    private async Task<Reply> RedeemAsync(string key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "redeem/postRedeem");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", fixture.TokenOf(1));
        request.Headers.Add("Idempotency-Key", key);
        request.Content = new StringContent("""{"projectId":101,"respondentId":1,"redeemItems":[{"voucherId":501,"quantity":1}]}""", Encoding.UTF8, "application/json");
        using var response = await fixture.Http.SendAsync(request);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Asserts success before reading, so a refused post fails here with the server's reply in the
    /// message.
    /// </summary>
    private static string Code(Reply reply) => reply.ShouldSucceed().Data.GetProperty("codesUsed")[0].GetString()!;

    [Fact]
    public async Task A_key_is_kept_over_a_restart_for_a_day_and_then_buys_again()
    {
        var first = Code(await RedeemAsync("day-key"));

        // The key must come from the database, as anything held in the stopped server's memory is
        // gone.
        await fixture.RestartAsync();
        Assert.Equal(first, Code(await RedeemAsync("day-key")));

        fixture.Time.Advance(TimeSpan.FromHours(23));
        Assert.Equal(first, Code(await RedeemAsync("day-key")));

        // 23 + 1 hours make exactly one day, at which the key has already expired.
        fixture.Time.Advance(TimeSpan.FromHours(1));
        var later = Code(await RedeemAsync("day-key"));
        Assert.NotEqual(first, later);
        // The new purchase is the one the key answers with now.
        Assert.Equal(later, Code(await RedeemAsync("day-key")));
        // Five posts made two purchases, one on each side of the expiry.
        Assert.Equal(2, await fixture.CountAsync("SELECT COUNT(*) FROM redeem_codes WHERE respondent_id = 1"));
    }
}

public sealed class RedeemIdempotencyTestsOnSqlite(ServerFixture fixture) : RedeemIdempotencyTests(fixture), IClassFixture<ServerFixture>;

public sealed class RedeemIdempotencyTestsOnPostgres(PostgresServerFixture fixture) : RedeemIdempotencyTests(fixture), IClassFixture<PostgresServerFixture>;

/// <summary>
/// A class of its own gets a fixture of its own, so the advanced clock does not expire keys in the
/// tests above.
/// </summary>
public sealed class RedeemIdempotencyLifetimeTestsOnSqlite(ServerFixture fixture) : RedeemIdempotencyLifetimeTests(fixture), IClassFixture<ServerFixture>;

public sealed class RedeemIdempotencyLifetimeTestsOnPostgres(PostgresServerFixture fixture) : RedeemIdempotencyLifetimeTests(fixture), IClassFixture<PostgresServerFixture>;
