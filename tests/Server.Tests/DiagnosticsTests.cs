/*
 * Covers the time zone and login record endpoints and the barcode queries, with accepted input as
 * well as refusals. Accepted writes are confirmed by counting rows in the database, while refusals
 * are judged by HTTP status and part of the message. The tests rely on seeded data, namely
 * respondent 1, projects 101 and 102 and the product codes, and they share one server per sealed
 * class.
 */
using System.Net;
using System.Text.Json;

namespace PanelDiary.Server.Tests;

public abstract class DiagnosticsTests(ServerFixture fixture)
{
    /// <summary>
    /// Offsets with a single minute digit, such as "+01:0", are accepted too and must be stored
    /// exactly as sent. The cases overwrite the same row of respondent 1, yet their order does not
    /// matter, because each sets its value before reading it.
    /// </summary>
    [Theory]
    [InlineData("+05:30")]
    [InlineData("+01:0")]
    [InlineData("-03:0")]
    public async Task TimezoneOffsetIsStored(string offset)
    {
        var reply = (await fixture.PostAsync("respondents/updateTimezone", new { timezoneOffset = offset, respondentId = 1 })).ShouldSucceed();
        Assert.Equal(JsonValueKind.Object, reply.Data.ValueKind);
        Assert.Equal(1, await fixture.CountAsync("SELECT COUNT(*) FROM respondents WHERE id = 1 AND timezone_offset = @o", ("@o", offset)));
    }

    [Fact]
    public async Task LoginRecordIsStored()
    {
        // The accuracy is a text, not a number: "12.5:3" must reach the table unchanged.
        var body = new { currentTimezone = "Europe/Berlin", emailId = PanelServer.DemoEmail, respondentId = 1, projectId = 101, latitude = 52.52, longitude = 13.405, accuracy = "12.5:3" };
        (await fixture.PostAsync("respondents/postRespondentLoginLog", body)).ShouldSucceed();
        // Expects exactly one matching row, so another test that posts the same record to this
        // shared database would break the count.
        Assert.Equal(1, await fixture.CountAsync(
            "SELECT COUNT(*) FROM login_records WHERE respondent_id = 1 AND project_id = 101 AND current_timezone = 'Europe/Berlin' AND latitude = 52.52 AND accuracy = '12.5:3'"));
    }

    /// <summary>
    /// An unknown respondent gives 401, and a bad value gives 400 with a message about it. The type
    /// is checked strictly: the text "52" is no number, while 95 is one but exceeds the 90 degrees
    /// a latitude can have. The last body lacks both emailId and accuracy, and the message must
    /// name emailId.
    /// </summary>
    [Theory]
    [InlineData("respondents/updateTimezone", "{\"timezoneOffset\": \"+05:30\", \"respondentId\": 999}", HttpStatusCode.Unauthorized, "UNAUTHORIZED")]
    [InlineData("respondents/updateTimezone", "{\"timezoneOffset\": \"Europe/Berlin\", \"respondentId\": 1}", HttpStatusCode.BadRequest, "timezoneOffset")]
    [InlineData("respondents/updateTimezone", "{\"timezoneOffset\": 5.5, \"respondentId\": 1}", HttpStatusCode.BadRequest, "Member 'timezoneOffset' must be a text")]
    [InlineData("respondents/postRespondentLoginLog", "{\"currentTimezone\":\"UTC\",\"emailId\":\"a@b.cd\",\"respondentId\":999,\"projectId\":101,\"latitude\":0,\"longitude\":0,\"accuracy\":\"\"}", HttpStatusCode.Unauthorized, "UNAUTHORIZED")]
    [InlineData("respondents/postRespondentLoginLog", "{\"currentTimezone\":\"UTC\",\"emailId\":\"a@b.cd\",\"respondentId\":1,\"projectId\":101,\"latitude\":\"52\",\"longitude\":0,\"accuracy\":\"\"}", HttpStatusCode.BadRequest, "Member 'latitude' must be a number")]
    [InlineData("respondents/postRespondentLoginLog", "{\"currentTimezone\":\"UTC\",\"emailId\":\"a@b.cd\",\"respondentId\":1,\"projectId\":101,\"latitude\":95,\"longitude\":0,\"accuracy\":\"\"}", HttpStatusCode.BadRequest, "outside the ranges")]
    [InlineData("respondents/postRespondentLoginLog", "{\"currentTimezone\":\"UTC\",\"respondentId\":1,\"projectId\":101,\"latitude\":0,\"longitude\":0}", HttpStatusCode.BadRequest, "Member 'emailId' is missing")]
    public async Task DiagnosticsRefusals(string path, string body, HttpStatusCode http, string message) =>
        (await fixture.PostRawAsync(path, body)).ShouldFailWith(http, message);

    /// <summary>
    /// A code that matches nothing is no error: the request succeeds, and the inner success member
    /// is false with an empty list. The second code differs only in its last digit; the third case
    /// shows that a product of project 101 is not found through project 102.
    /// </summary>
    [Theory]
    [InlineData("barcode/getBarcodeDetails?barcodeNumber=4006381333931&projectId=101", true, 1)]
    [InlineData("barcode/getBarcodeDetails?barcodeNumber=4006381333932&projectId=101", false, 0)]
    [InlineData("barcode/getBarcodeDetails?barcodeNumber=4006381333931&projectId=102", false, 0)]
    public async Task BarcodeLookupFindsProductsByCodeWithinTheProject(string path, bool found, int count)
    {
        var reply = (await fixture.GetAsync(path)).ShouldSucceed();
        Json.HasMembers(reply.Data, "success", "productData");
        Assert.Equal(found, reply.Data.GetProperty("success").GetBoolean());
        Assert.Equal(count, reply.Data.GetProperty("productData").GetArrayLength());
        // The product's members can be checked only when there is one, as the list is empty
        // otherwise.
        if (found)
            Json.HasMembers(reply.Data.GetProperty("productData")[0], "categoryName", "productDescription", "attemptedCount");
    }

    /// <summary>
    /// A repeated query value is refused instead of one of the two being picked. An unknown project
    /// gives 400, while an unknown respondent gives 401.
    /// </summary>
    [Theory]
    [InlineData("barcode/getBarcodeDetails?projectId=101", HttpStatusCode.BadRequest, "'barcodeNumber' is missing")]
    [InlineData("barcode/getBarcodeDetails?barcodeNumber=%27%3B%20DROP%20TABLE%20products&projectId=101", HttpStatusCode.BadRequest, "letters or digits")]
    [InlineData("barcode/getBarcodeDetails?barcodeNumber=4006381333931&projectId=abc", HttpStatusCode.BadRequest, "Query value 'projectId'")]
    [InlineData("barcode/getBarcodeDetails?barcodeNumber=4006381333931&projectId=999", HttpStatusCode.BadRequest, "Query value 'projectId' names no project: 999.")]
    [InlineData("barcode/getBarcodeHistory?projectId=101", HttpStatusCode.BadRequest, "'respondentId' is missing")]
    [InlineData("barcode/getBarcodeHistory?projectId=101&respondentId=1&respondentId=2", HttpStatusCode.BadRequest, "given 2 times")]
    [InlineData("barcode/getBarcodeHistory?projectId=101&respondentId=999", HttpStatusCode.Unauthorized, "UNAUTHORIZED")]
    public async Task BarcodeBadInput(string path, HttpStatusCode http, string message) =>
        (await fixture.GetAsync(path)).ShouldFailWith(http, message);

    /// <summary>
    /// In EAN-13 the first twelve digits are weighted 1, 3, 1, 3 and so on, and the last digit
    /// fills the sum up to a multiple of ten. For 4006381333931 the sum is 20 + 3 x 23 = 89, so the
    /// check digit is 1.
    /// </summary>
    [Fact]
    public async Task EverySeededProductCodeIsAValidEan13()
    {
        var codes = await fixture.RowsAsync("SELECT barcode FROM products", r => r.GetString(0));
        // Repeated codes are counted once, so the seed must hold exactly ten different ones.
        Assert.Equal(10, codes.Distinct().Count());
        Assert.All(codes, code => Assert.True(Seed.Ean13.IsValid(code), $"{code} has a wrong check digit"));
    }
}

public sealed class DiagnosticsTestsOnSqlite(ServerFixture fixture) : DiagnosticsTests(fixture), IClassFixture<ServerFixture>;

/// <summary>
/// Running on PostgreSQL as well means that the SQL texts in these tests must be valid for both
/// databases.
/// </summary>
public sealed class DiagnosticsTestsOnPostgres(PostgresServerFixture fixture) : DiagnosticsTests(fixture), IClassFixture<PostgresServerFixture>;
