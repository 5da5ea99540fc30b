/*
 * Sends requests that break one input rule each and checks that the refusal names the offending
 * value. Most tests take a valid body from ApiCall, change a member with With or Changed, post the
 * raw bytes and hand the reply to RefusedNaming. Others put the bad value in the path or query,
 * and some query the tables to show what was stored or left alone. The sealed classes at the end
 * run all of it on SQLite and on PostgreSQL.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using PanelDiary.Server.Api;

namespace PanelDiary.Server.Tests;

/// <summary>The rules of request reading: text lengths, times, ids, unknown projects, quantities, barcodes, the admin guard.</summary>
public abstract class InputRuleTests(ServerFixture fixture)
{
    /// <summary>
    /// The call must be one that has a body, as calls made by GET may have none.
    /// </summary>
    private static string Valid(string call) => ApiCall.Named(call).Body!;

    /// <summary>The valid body of <paramref name="call"/> with the member at <paramref name="path"/> set to <paramref name="value"/>.</summary>
    private static string With(string call, string path, JsonNode? value) => Changed(Valid(call), path, value);

    /// <summary>
    /// Paths are written as the server's messages write them, so one string serves for the change
    /// and the expected text. The last step must be a member name, not an index; it is replaced, or
    /// added if absent. The steps before it must exist in the body.
    /// </summary>
    private static string Changed(string body, string path, JsonNode? value)
    {
        var root = JsonNode.Parse(body)!;
        var node = root;
        var steps = path.Split('.');
        // For "redeemItems[0].voucherId" the loop handles "redeemItems[0]": the part before the
        // bracket selects the array, the 0 inside it selects the element, and voucherId is left
        // for the assignment below.
        foreach (var step in steps[..^1])
            node = step.EndsWith(']') ? node[step[..step.IndexOf('[')]]![int.Parse(step[(step.IndexOf('[') + 1)..^1])]! : node[step]!;
        node[steps[^1]] = value;
        return root.ToJsonString();
    }

    private async Task<RawReply> PostAsync(string call, string body) =>
        await fixture.SendRawAsync(HttpMethod.Post, call, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// A refusal has to be a sound envelope with status 400. The message is matched in part, so
    /// cases may give just its beginning.
    /// </summary>
    private static void RefusedNaming(RawReply reply, string message)
    {
        Assert.Null(reply.EnvelopeFault());
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Contains(message, reply.Message);
    }

    /// <summary>
    /// The limits come from TextLimits, so the cases follow a change there.
    /// </summary>
    public static TheoryData<string, string, int> TextLimitCases => new()
    {
        { "respondents/loginRespondent", "email", TextLimits.Address },
        { "respondents/loginRespondent", "deviceId", TextLimits.NameOrDevice },
        { "respondents/registerRespondent", "email", TextLimits.Address },
        { "respondents/registerRespondent", "firstName", TextLimits.NameOrDevice },
        { "respondents/registerRespondent", "lastName", TextLimits.NameOrDevice },
        { "respondents/registerRespondent", "deviceOs", TextLimits.NameOrDevice },
        { "respondents/validateRegistrationOTP", "deviceId", TextLimits.NameOrDevice },
        { "respondents/forgotPassword", "email", TextLimits.Address },
        { "respondents/postRespondentLoginLog", "emailId", TextLimits.Address },
        { "respondents/postRespondentLoginLog", "currentTimezone", TextLimits.Short },
        { "respondents/postRespondentLoginLog", "accuracy", TextLimits.Short },
        { "questionnaire/createQuestionnaireResponse", "attemptedStatus", TextLimits.Other },
        { "questionnaire/createQuestionnaireResponse", "questionAnswerList[0].answerList[0].question", TextLimits.Other },
        { "questionnaire/createQuestionnaireResponse", "triggerSurveyBarcode.brandName", TextLimits.Other },
    };

    [Theory]
    [MemberData(nameof(TextLimitCases))]
    public async Task ATextOverItsLimitIsRefusedByName(string call, string member, int limit)
    {
        // One character over the limit is the smallest text that must be refused.
        var reply = await PostAsync(call, With(call, member, new string('a', limit + 1)));
        RefusedNaming(reply, $"Member '{member}' holds {limit + 1} characters; at most {limit} are accepted.");
    }

    [Fact]
    public async Task TextsAtTheirLimitsAreStoredWhole()
    {
        var email = new string('a', TextLimits.Address - "@panel.dev".Length) + "@panel.dev";
        var name = new string('n', TextLimits.NameOrDevice);
        var body = new { email, password = "Long#2024", firstName = name, lastName = name, deviceOs = name, deviceId = name };
        (await fixture.PostAsync("respondents/registerRespondent", body)).ShouldSucceed();
        // Measuring the lengths in the database shows that no column cut its text short.
        Assert.Equal(1, await fixture.CountAsync(
            "SELECT COUNT(*) FROM respondents WHERE email = @e AND length(first_name) = @n AND length(last_name) = @n AND length(device_os) = @n AND length(device_id) = @n",
            ("@e", email), ("@n", TextLimits.NameOrDevice)));
    }

    /// <summary>A photo answer as large as the limit fits in a body under 8 MB and is stored; one character more is refused.</summary>
    [Fact]
    public async Task APhotoAnswerUpToItsLimitIsStoredAndOneCharacterMoreIsRefused()
    {
        const string call = "questionnaire/createQuestionnaireResponse";
        const string answer = "questionAnswerList[0].answerList[0].answer";
        var photo = new string('A', TextLimits.Picture);
        // The unusual startedAt serves as a mark by which the queries find this row; the refused
        // photo gets a different one.
        var stored = await PostAsync(call, Changed(With(call, answer, photo), "startedAt", 1_773_135_100_000));
        Assert.True(stored.Status == HttpStatusCode.OK, stored.ToString());
        // The body holds the photo and the JSON around it, so it must be longer than the photo
        // alone.
        Assert.Equal(1, await fixture.CountAsync("SELECT COUNT(*) FROM responses WHERE started_at = 1773135100000 AND length(body) > @n", ("@n", TextLimits.Picture)));

        var refused = await PostAsync(call, Changed(With(call, answer, photo + "A"), "startedAt", 1_773_135_200_000));
        RefusedNaming(refused, $"Member '{answer}' holds {TextLimits.Picture + 1} characters");
        Assert.Equal(0, await fixture.CountAsync("SELECT COUNT(*) FROM responses WHERE started_at = 1773135200000"));
    }

    /// <summary>
    /// The cases sit just outside the accepted range, at -1 and LatestTime + 1, and far outside it,
    /// up to long.MaxValue.
    /// </summary>
    public static TheoryData<string, string, long> TimeCases => new()
    {
        { "questionnaire/createQuestionnaireResponse", "startedAt", -1 },
        { "questionnaire/createQuestionnaireResponse", "completedAt", -1_773_135_000_000 },
        { "questionnaire/createQuestionnaireResponse", "startedAt", JsonRequest.LatestTime + 1 },
        { "questionnaire/createQuestionnaireResponse", "completedAt", long.MaxValue },
        { "projects/putProjectRegistrationStatus", "registeredOn", -4 },
        { "projects/putProjectRegistrationStatus", "registeredOn", JsonRequest.LatestTime + 1 },
    };

    [Theory]
    [MemberData(nameof(TimeCases))]
    public async Task TimesBefore1970OrAfterTheCalendarAreRefusedByName(string call, string member, long ms)
    {
        var reply = await PostAsync(call, With(call, member, ms));
        RefusedNaming(reply, $"Member '{member}' must be a time in milliseconds since 1970, from 0 to {JsonRequest.LatestTime}, not {ms}.");
    }

    /// <summary>
    /// A null body means the call is made by GET. The third value says where the id was read from,
    /// which the message must name: a body member, a path value or a query value.
    /// </summary>
    public static TheoryData<string, string?, string> UnknownProjectCases => new()
    {
        { "questionnaire/createQuestionnaireResponse", With("questionnaire/createQuestionnaireResponse", "projectId", 999), "Member 'projectId'" },
        { "projects/putProjectRegistrationStatus", With("projects/putProjectRegistrationStatus", "projectId", 999), "Member 'projectId'" },
        { "respondents/postRespondentLoginLog", With("respondents/postRespondentLoginLog", "projectId", 999), "Member 'projectId'" },
        { "redeem/postRedeem", With("redeem/postRedeem", "projectId", 999), "Member 'projectId'" },
        { "demography/getDemographyByProjectId/999", null, "Path value 'projectId'" },
        { "voucher/getVoucherList/999", null, "Path value 'projectId'" },
        { "redeem/getRedeemByRespondent/999/1", null, "Path value 'projectId'" },
        { "barcode/getBarcodeDetails?barcodeNumber=4006381333931&projectId=999", null, "Query value 'projectId'" },
        { "barcode/getBarcodeHistory?projectId=999&respondentId=1", null, "Query value 'projectId'" },
    };

    [Theory]
    [MemberData(nameof(UnknownProjectCases))]
    public async Task AnUnknownProjectIsRefusedNamingTheValue(string path, string? body, string what)
    {
        var reply = await fixture.SendRawAsync(body is null ? HttpMethod.Get : HttpMethod.Post, path, body is null ? null : Encoding.UTF8.GetBytes(body));
        RefusedNaming(reply, $"{what} names no project: 999.");
    }

    /// <summary>
    /// 2147483648 is one more than a 32-bit integer holds. 4294967297 is 2^32 + 1 and would turn
    /// into id 1 if its upper bits were cut off, so it must be refused and not shortened.
    /// </summary>
    public static TheoryData<string, string?, string> TenDigitIdCases => new()
    {
        { "voucher/getVoucherList/9999999999", null, "Path value 'projectId' must be a whole number written in decimal digits, not '9999999999'." },
        { "voucher/getVoucherList/2147483648", null, "Path value 'projectId' must be a whole number written in decimal digits" },
        { "redeem/getRedeemByRespondent/101/9999999999", null, "Path value 'respondentId' must be a whole number" },
        { "barcode/getBarcodeHistory?projectId=101&respondentId=4294967297", null, "Query value 'respondentId' must be a whole number" },
        { "offline/getOfflineProjectDetails", With("offline/getOfflineProjectDetails", "respondentId", 9999999999), "Member 'respondentId' must be a whole number (32-bit), not the number 9999999999." },
        { "offline/getOfflineProjectDetails", With("offline/getOfflineProjectDetails", "projectList[0].projectId", 2147483648), "Member 'projectList[0].projectId' must be a whole number (32-bit)" },
        { "redeem/postRedeem", With("redeem/postRedeem", "redeemItems[0].voucherId", 9999999999), "Member 'redeemItems[0].voucherId' must be a whole number (32-bit)" },
        // The largest 10-digit id that fits is read, and names nothing.
        { "voucher/getVoucherList/2147483647", null, "Path value 'projectId' names no project: 2147483647." },
    };

    [Theory]
    [MemberData(nameof(TenDigitIdCases))]
    public async Task TenDigitIdsAreRefusedCleanly(string path, string? body, string message)
    {
        var reply = await fixture.SendRawAsync(body is null ? HttpMethod.Get : HttpMethod.Post, path, body is null ? null : Encoding.UTF8.GetBytes(body));
        RefusedNaming(reply, message);
    }

    /// <summary>
    /// Each quantity fits in 32 bits but their sum does not: 2147483647 twice is 4294967294, which
    /// would wrap to -2 and could slip past a stock check. The refusal names the second line, where
    /// the total grows too large.
    /// </summary>
    [Fact]
    public async Task RedemptionLinesThatOverflowTogetherAreRefusedAndChangeNothing()
    {
        // Both totals are taken before the calls and compared afterwards. That works because xUnit
        // runs the tests of one class one after another.
        var stock = await fixture.CountAsync("SELECT SUM(available) FROM vouchers");
        var codes = await fixture.CountAsync("SELECT COUNT(*) FROM redeem_codes");
        var body = """{"projectId":101,"respondentId":1,"redeemItems":[{"voucherId":501,"quantity":2147483647},{"voucherId":501,"quantity":2147483647}]}""";
        RefusedNaming(await PostAsync("redeem/postRedeem", body), "Member 'redeemItems[1].quantity' brings voucher 501 to 4294967294 units");
        RefusedNaming(await PostAsync("redeem/postRedeem", With("redeem/postRedeem", "redeemItems[0].quantity", 2147483648)),
            "Member 'redeemItems[0].quantity' must be a whole number (32-bit), not the number 2147483648.");
        Assert.Equal(stock, await fixture.CountAsync("SELECT SUM(available) FROM vouchers"));
        Assert.Equal(codes, await fixture.CountAsync("SELECT COUNT(*) FROM redeem_codes"));
    }

    /// <summary>
    /// Covers both ends of the length rule: 1 and 64 characters pass, 65 and none fail. Two encoded
    /// spaces are refused like an empty value, while a code with a hyphen, a dot and a space among
    /// its letters and digits is accepted.
    /// </summary>
    [Theory]
    [InlineData("4", HttpStatusCode.OK)]
    [InlineData("4006381333931", HttpStatusCode.OK)]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123", HttpStatusCode.OK)]
    [InlineData("ABC-123.x 012345678901234567890123456789012345678901234567890123", HttpStatusCode.OK)]
    [InlineData("01234567890123456789012345678901234567890123456789012345678901234", HttpStatusCode.BadRequest)]
    [InlineData("", HttpStatusCode.BadRequest)]
    [InlineData("%20%20", HttpStatusCode.BadRequest)]
    public async Task BarcodesAreOneTo64LettersOrDigits(string code, HttpStatusCode http)
    {
        var reply = await fixture.SendRawAsync(HttpMethod.Get, $"barcode/getBarcodeDetails?barcodeNumber={code}&projectId=101", null);
        Assert.Null(reply.EnvelopeFault());
        Assert.Equal(http, reply.Status);
        if (http == HttpStatusCode.BadRequest)
            Assert.Equal("Query value 'barcodeNumber' must be 1 to 64 letters or digits.", reply.Message);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("192.168.1.20", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("::ffff:10.0.0.5", false)]
    [InlineData("fe80::1", false)]
    [InlineData("2001:db8::1", false)]
    [InlineData(null, false)]
    public void AdminCallsAreAnsweredOnlyToLoopbackCallers(string? remote, bool allowed) =>
        Assert.Equal(allowed, AdminGuard.Allows(remote is null ? null : IPAddress.Parse(remote)));
}

/// <summary>
/// The fixture, and with it the database, is shared by the tests of this class, so their rows add
/// up during a run.
/// </summary>
public sealed class InputRuleTestsOnSqlite(ServerFixture fixture) : InputRuleTests(fixture), IClassFixture<ServerFixture>;

/// <summary>
/// Shows that the rules and the stored lengths do not depend on the database in use.
/// </summary>
public sealed class InputRuleTestsOnPostgres(PostgresServerFixture fixture) : InputRuleTests(fixture), IClassFixture<PostgresServerFixture>;
