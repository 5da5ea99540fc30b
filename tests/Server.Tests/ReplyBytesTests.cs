using System.Net;
using System.Text;

namespace PanelDiary.Server.Tests;

/// <summary>
/// Replies byte for byte, where the app depends on more than member names and order: how texts are escaped,
/// how null data and empty data are written, and what the voucher's object-typed members carry.
/// </summary>
public sealed class ReplyBytesTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const string Ok = "\"status\":{\"responseStatus\":\"SUCCESS\",\"responseMessage\":\"OK\"}}";

    /// <summary>A text as sent, and as the reply writes it: HTML-sensitive and non-ASCII characters stay as they are.</summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "<b>Tom & Jerry's</b>", "\"<b>Tom & Jerry's</b>\"" },
        { "Grüße aus Köln, ça va", "\"Grüße aus Köln, ça va\"" },
        { "say \"hi\" \\ ok", "\"say \\\"hi\\\" \\\\ ok\"" },
        { "line\nnext\ttab", "\"line\\nnext\\ttab\"" },
        { "a \u2028 b", "\"a \\u2028 b\"" },
        { "smile \U0001F600", "\"smile \\uD83D\\uDE00\"" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public async Task TextsAreWrittenWithTheRelaxedEscaping(string text, string written)
    {
        var device = "bytes-" + Convert.ToHexString(SHA1(text));
        (await fixture.PostAsync("admin/push", new { deviceId = device, title = text, body = "b" })).ShouldSucceed();
        var reply = await fixture.SendRawAsync(HttpMethod.Get, "push/poll?deviceId=" + device, null);
        Assert.StartsWith("""{"data":{"messages":[{"title":""" + written + ""","body":"b","messageId":""", reply.Text);
        Assert.EndsWith("}]}," + Ok, reply.Text);
    }

    /// <summary>Whole replies: the failure envelope with null data, and a success without data of its own.</summary>
    public static TheoryData<string, string, string?, HttpStatusCode, string> Whole => new()
    {
        { "GET", "nope/<x>", null, HttpStatusCode.NotFound,
            """{"data":null,"status":{"responseStatus":"FAILURE","responseMessage":"Unknown path: GET /nope/%3Cx%3E"}}""" },
        { "POST", "respondents/loginRespondent", """{"email":"nobody@panel.dev","password":"Wrong#2024","deviceOs":"","deviceId":""}""", HttpStatusCode.NotFound,
            """{"data":null,"status":{"responseStatus":"FAILURE","responseMessage":"NO_DATA_FOUND"}}""" },
        { "POST", "respondents/updateTimezone", """{"timezoneOffset":"+01:00","respondentId":1}""", HttpStatusCode.OK,
            """{"data":{},""" + Ok },
    };

    [Theory]
    [MemberData(nameof(Whole))]
    public async Task RepliesAreWrittenByteForByte(string method, string path, string? body, HttpStatusCode status, string written)
    {
        var reply = await fixture.SendRawAsync(new HttpMethod(method), path, body is null ? null : Encoding.UTF8.GetBytes(body));
        Assert.Equal((status, written), (reply.Status, reply.Text));
    }

    [Fact]
    public async Task VoucherMembersWithoutATypeOfTheirOwnAreWrittenAsNullAndTrue()
    {
        var reply = await fixture.SendRawAsync(HttpMethod.Get, "voucher/getVoucherList/101", null);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Contains("""{"data":{"trnVoucher":[{"voucherId":501,"projectId":101,"userId":null,"voucherName":"Coffee shop voucher","reorderLevel":1,"totalQuantity":40,"voucherImage":"data:image/png;base64,""", reply.Text);
        Assert.Contains(",\"voucherAmount\":5,\"voucherPoints\":100,\"active\":true,\"updatedBy\":null,\"updatedOn\":null,\"availableVouchersCount\":40,\"validateUpto\":", reply.Text);
    }

    private static byte[] SHA1(string text) => System.Security.Cryptography.SHA1.HashData(Encoding.UTF8.GetBytes(text));
}
