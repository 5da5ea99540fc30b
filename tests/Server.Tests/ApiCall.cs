using System.Net;
using System.Text;
using System.Text.Json;

namespace PanelDiary.Server.Tests;

/// <summary>
/// One call of the endpoint catalogue with a request the demo panel accepts: a path template whose
/// {placeholders} are filled from <see cref="Values"/> (path segments, then the query values named in
/// <see cref="Query"/>, in that order), and a JSON body for the calls that take one.
/// </summary>
public sealed record ApiCall(string Name, HttpMethod Method, string Template, string[] Query, Dictionary<string, string> Values, string? Body)
{
    /// <summary>
    /// Every JSON call of the catalogue, the demo respondent (1) and its project (101) filling the values.
    /// The order is the one in which the valid requests all succeed against a fresh demo panel.
    /// </summary>
    public static readonly IReadOnlyList<ApiCall> Catalogue =
    [
        PostCall("translation/getLabelLanguageTranslationList", """{"languageIds":[1,3]}"""),
        PostCall("masterdata/getEmojiList", """{"emojiCategoryIdList":[1,2]}"""),
        PostCall("respondents/loginRespondent", """{"email":"demo@paneldiary.dev","password":"Demo#2024","deviceOs":"Linux","deviceId":"device-1"}"""),
        PostCall("respondents/registerRespondent", """{"email":"fresh@panel.dev","password":"Fres#2024","firstName":"Ann","lastName":"Lee","deviceOs":"Linux","deviceId":"device-2"}"""),
        PostCall("respondents/validateRegistrationOTP", """{"email":"fresh@panel.dev","otp":"{otp}","deviceOs":"Linux","deviceId":"device-2"}"""),
        PostCall("respondents/forgotPassword", """{"email":"demo@paneldiary.dev","password":"Demo#2025"}"""),
        PostCall("offline/getOfflineProjectDetails", """{"respondentId":1,"projectList":[{"projectId":101,"version":1}]}"""),
        PostCall("projects/putProjectRegistrationStatus", """{"projectId":101,"respondentId":1,"registeredOn":1773135000000}"""),
        PostCall("respondents/updateTimezone", """{"timezoneOffset":"+01:00","respondentId":1}"""),
        PostCall("respondents/postRespondentLoginLog",
            """{"currentTimezone":"Europe/Berlin","emailId":"demo@paneldiary.dev","respondentId":1,"projectId":101,"latitude":52.52,"longitude":13.405,"accuracy":"12.5:3"}"""),
        PostCall("questionnaire/createQuestionnaireResponse",
            """{"projectId":101,"respondentId":1,"questionnaireId":202,"triggerSurveyId":1003,"questionAnswerList":[{"questionId":2022,"answerList":[{"optionId":20221,"quesType":0,"answer":"Supermarket","question":"What kind of shop did you buy it in?"}]}],"completedAt":1773135090000,"startedAt":1773135000000,"attemptedStatus":"Completed","attemptedSequenceId":1,"productSequence":1,"triggerSurveyBarcode":{"barcodeImage":"iVBORw0KGgo=","barcodeNo":"4006381333931","brandName":"Pencil","categoryName":"Office"},"isSameAsYesterdaysOccasion":false,"yesterdaysTriggerSurveyId":0}"""),
        PostCall("redeem/postRedeem", """{"projectId":101,"respondentId":1,"redeemItems":[{"voucherId":501,"quantity":1}]}"""),
        PostCall("admin/push", """{"deviceId":"device-1","title":"Hello","body":"A new survey is waiting."}"""),
        GetCall("demography/getDemographyByProjectId/{projectId}", [], ("projectId", "102")),
        GetCall("voucher/getVoucherList/{projectId}", [], ("projectId", "101")),
        GetCall("redeem/getRedeemByRespondent/{projectId}/{respondentId}", [], ("projectId", "101"), ("respondentId", "1")),
        GetCall("barcode/getBarcodeDetails", ["barcodeNumber", "projectId"], ("barcodeNumber", "4006381333931"), ("projectId", "101")),
        GetCall("barcode/getBarcodeHistory", ["projectId", "respondentId"], ("projectId", "101"), ("respondentId", "1")),
        GetCall("push/poll", ["deviceId"], ("deviceId", "device-1")),
    ];

    public static ApiCall Named(string name) =>
        Catalogue.SingleOrDefault(c => c.Name == name) ?? throw new ArgumentException($"No call '{name}' in the catalogue table.");

    /// <summary>The names of every call, for theories that run once per call.</summary>
    public static TheoryData<string> Names(Func<ApiCall, bool> which)
    {
        var names = new TheoryData<string>();
        foreach (var call in Catalogue.Where(which))
            names.Add(call.Name);
        return names;
    }

    private static ApiCall PostCall(string path, string body) => new(path, HttpMethod.Post, path, [], [], body);

    private static ApiCall GetCall(string template, string[] query, params (string Name, string Value)[] values) =>
        new(template, HttpMethod.Get, template, query, values.ToDictionary(v => v.Name, v => v.Value), null);

    /// <summary>
    /// The request path with the valid values, except those in <paramref name="replaced"/> (written into the
    /// address as given, already escaped) and a query value in <paramref name="dropped"/>, left out.
    /// </summary>
    public string PathWith(IReadOnlyDictionary<string, string>? replaced = null, string? dropped = null)
    {
        string ValueOf(string name) => replaced is not null && replaced.TryGetValue(name, out var v) ? v : Values[name];
        var path = Template;
        foreach (var name in Values.Keys.Where(k => !Query.Contains(k)))
            path = path.Replace("{" + name + "}", ValueOf(name));
        var query = Query.Where(q => q != dropped).Select(q => q + "=" + ValueOf(q)).ToList();
        return query.Count == 0 ? path : path + "?" + string.Join('&', query);
    }

    public override string ToString() => Name;
}

/// <summary>A reply as it came over the wire: status, content type and text.</summary>
public sealed record RawReply(HttpStatusCode Status, string? ContentType, string Text)
{
    /// <summary>
    /// What is wrong with this reply as an envelope, or null: every reply, success or failure, is the JSON
    /// envelope with a JSON content type, no 5xx and no trace of the server's code.
    /// </summary>
    public string? EnvelopeFault()
    {
        if ((int)Status >= 500)
            return $"HTTP {(int)Status}";
        if (ContentType is null || !ContentType.StartsWith("application/json", StringComparison.Ordinal))
            return $"content type '{ContentType}'";
        if (Text.Contains("   at ", StringComparison.Ordinal) || Text.Contains("Exception", StringComparison.Ordinal) || Text.Contains(".cs:line", StringComparison.Ordinal))
            return "a stack trace in the body";
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(Text);
            root = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return "a body that is not JSON";
        }
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("data", out var data) || !root.TryGetProperty("status", out var status)
            || !status.TryGetProperty("responseStatus", out var responseStatus) || !status.TryGetProperty("responseMessage", out var message))
            return "a body that is not the envelope";
        var success = Status == HttpStatusCode.OK;
        if (responseStatus.GetString() != (success ? "SUCCESS" : "FAILURE"))
            return $"responseStatus '{responseStatus}' with HTTP {(int)Status}";
        if (!success && (data.ValueKind != JsonValueKind.Null || string.IsNullOrWhiteSpace(message.GetString())))
            return "a failure without null data and a message";
        return null;
    }

    public string? Message
    {
        get
        {
            try
            {
                using var document = JsonDocument.Parse(Text);
                return document.RootElement.GetProperty("status").GetProperty("responseMessage").GetString();
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                return null;
            }
        }
    }

    public override string ToString() => $"HTTP {(int)Status} {ContentType}: {(Text.Length > 300 ? Text[..300] + "..." : Text)}";
}

/// <summary>Sends requests byte for byte, so that bodies and addresses can hold what no serializer writes.</summary>
public static class RawHttp
{
    public static async Task<RawReply> SendRawAsync(this ServerFixture fixture, HttpMethod method, string path, byte[]? body)
    {
        using var request = new HttpRequestMessage(method, new Uri(fixture.Server.BaseAddress, new Uri(path, UriKind.Relative)));
        var token = fixture.SessionFor(path, body is null ? null : Encoding.UTF8.GetString(body));
        if (!string.IsNullOrEmpty(token))
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        }
        using var response = await fixture.Http.SendAsync(request);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        return new RawReply(response.StatusCode, response.Content.Headers.ContentType?.ToString(), Encoding.UTF8.GetString(bytes));
    }

    public static Task<RawReply> SendRawAsync(this ServerFixture fixture, ApiCall call, byte[]? body = null) =>
        fixture.SendRawAsync(call.Method, call.PathWith(), body ?? (call.Body is null ? null : Encoding.UTF8.GetBytes(call.Body)));
}
