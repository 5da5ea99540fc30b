/*
 * Checks how the server takes questionnaire responses: what it stores, what it credits and what it
 * refuses. Answer builds a submission, the tests post it to createQuestionnaireResponse, and the
 * effect is read back through the offline details or straight from the database. The tests of a
 * concrete class share one server and its data, so those that store something use a respondent,
 * start time or trigger of their own and compare with figures read beforehand. The abstract class
 * holds the tests, and its two subclasses run them over SQLite and PostgreSQL.
 */
using System.Net;
using System.Text.Json;

namespace PanelDiary.Server.Tests;

public abstract class ResponseTests(ServerFixture fixture)
{
    /// <summary>
    /// In this class only the diary-day test stores responses under this trigger, which lets it
    /// expect exactly three rows; another test storing one could break that count, depending on the
    /// order of the tests.
    /// </summary>
    private const int DiaryTrigger = 1003;

    /// <summary>
    /// Builds the body as a dictionary rather than an anonymous object, so that a member can be
    /// left out and a test can change one afterwards, as the resend test does with completedAt. The
    /// defaults name the demo respondent and project 101.
    /// </summary>
    internal static Dictionary<string, object?> Answer(int questionnaireId, int triggerSurveyId, long startedAt, int productSequence,
        int respondentId = 1, int projectId = 101, object? barcode = null)
    {
        var body = new Dictionary<string, object?>
        {
            ["projectId"] = projectId,
            ["respondentId"] = respondentId,
            ["questionnaireId"] = questionnaireId,
        };
        // Zero stands for no trigger survey and leaves the member out altogether; an absent
        // barcode, by contrast, is sent as an explicit null.
        if (triggerSurveyId != 0)
            body["triggerSurveyId"] = triggerSurveyId;
        // The two entries cover an answer with text and one with an empty answer and a null
        // question. The cast gives that null a type, without which an anonymous type cannot hold
        // it.
        body["questionAnswerList"] = new object[]
        {
            new { questionId = 2022, answerList = new[] { new { optionId = 20221, quesType = 0, answer = (string?)"Supermarket", question = (string?)"What kind of shop did you buy it in?" } } },
            new { questionId = 2028, answerList = new[] { new { optionId = 20281, quesType = 7, answer = (string?)"", question = (string?)null } } },
        };
        // A response lasts 90 seconds, counted in milliseconds: a start of 1_773_700_000_000 ends
        // at 1_773_700_090_000, which the demography test expects as registeredOn. The sum is
        // boxed as a long, so a test that changes it must unbox it as a long.
        body["completedAt"] = startedAt + 90_000;
        body["startedAt"] = startedAt;
        body["attemptedStatus"] = "Completed";
        body["attemptedSequenceId"] = 1;
        body["productSequence"] = productSequence;
        body["triggerSurveyBarcode"] = barcode;
        return body;
    }

    /// <summary>
    /// The name goes out as categoryName and the description as brandName, which is why the history
    /// check finds "Rye bread 500 g" under category. Project and trigger are fixed, so this suits
    /// answers to DiaryTrigger in project 101.
    /// </summary>
    private static object Barcode(string code, string name, string description, int sequence) => new
    {
        attemptedSequenceId = 1, barcodeImage = (string?)null, barcodeNo = code, brandName = description, catalogSourceId = 1, categoryName = name,
        createdBy = 0, createdOn = 0, inputSourceType = 2, productSequence = sequence, projectId = 101, triggerSurveyBarcodeId = 0, triggerSurveyId = DiaryTrigger, userId = 1,
    };

    /// <summary>
    /// Reads a respondent's standing in one project by asking for the offline details with an empty
    /// project list. TokenOf throws for a respondent the fixture has not signed in, and Single
    /// throws unless the reply holds the project exactly once.
    /// </summary>
    private async Task<JsonElement> StandingAsync(int projectId = 101, int respondentId = 1)
    {
        var reply = (await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId, projectList = Array.Empty<object>() }, fixture.TokenOf(respondentId))).ShouldSucceed();
        return reply.Data.GetProperty("offlineProjectDetailsList").EnumerateArray().Single(d => d.GetProperty("project").GetProperty("projectId").GetInt32() == projectId);
    }

    /// <summary>
    /// Takes the version from the reply's projectList, not from offlineProjectDetailsList. No token
    /// is passed, so the fixture picks the session of respondent 1 from the body.
    /// </summary>
    private async Task<int> VersionAsync(int projectId = 101)
    {
        var reply = (await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId = 1, projectList = Array.Empty<object>() })).ShouldSucceed();
        return reply.Data.GetProperty("projectList").EnumerateArray().Single(p => p.GetProperty("projectId").GetInt32() == projectId).GetProperty("version").GetInt32();
    }

    private static int Points(JsonElement details) => details.GetProperty("respondentDetails").GetProperty("points").GetInt32();

    /// <summary>
    /// Flattens the days of the first diary survey only; Single throws if the trigger is on none of
    /// their details or on more than one.
    /// </summary>
    private static JsonElement DiaryDetail(JsonElement details, int trigger) =>
        details.GetProperty("dairySurveyList")[0].GetProperty("surveyDiary").GetProperty("surveyDiaryDays").EnumerateArray()
            .SelectMany(d => d.GetProperty("surveyDiaryDayDetails").EnumerateArray()).Single(d => d.GetProperty("triggerSurveyId").GetInt32() == trigger);

    /// <summary>
    /// One diary day arrives as three responses: questionnaire 201 for the occasion, then 202 for
    /// products 1 and 2. Three rows are stored, yet points rise by 50 and completedCount by 1 for
    /// the whole day, so the second product must add nothing.
    /// </summary>
    [Fact]
    public async Task ADiaryDayIsStoredAsReceivedAndCreditedByItsFirstProduct()
    {
        // Both readings must come before the first post, because the assertions compare
        // differences and not fixed totals.
        var before = await StandingAsync();
        var versionBefore = await VersionAsync();
        const long started = 1_773_000_000_000;

        var occasion = (await fixture.PostAsync("questionnaire/createQuestionnaireResponse", Answer(201, DiaryTrigger, started, 1))).ShouldSucceed();
        Json.HasMembers(occasion.Data, "questionnaireId", "createdOn", "questionnaireCode", "questionnaireName", "updatedOn", "trnQuestions",
            "questionnaireTypeId", "questionnaireType", "questionnaireStatusId", "isDeletable", "success");
        var first = Answer(202, DiaryTrigger, started + 100_000, 1, barcode: Barcode("4006381333931", "Whole milk 1 l", "Bergquell fresh whole milk 3.5 %", 1));
        (await fixture.PostAsync("questionnaire/createQuestionnaireResponse", first)).ShouldSucceed();
        (await fixture.PostAsync("questionnaire/createQuestionnaireResponse",
            Answer(202, DiaryTrigger, started + 200_000, 2, barcode: Barcode("4012345678901", "Rye bread 500 g", "Gutshof wholemeal rye bread", 2)))).ShouldSucceed();

        var after = await StandingAsync();
        Assert.True(await VersionAsync() > versionBefore, "a device holding the old version must be sent the new standing");
        Assert.Equal(Points(before) + 50, Points(after));
        Assert.Equal(before.GetProperty("respondentDetails").GetProperty("completedCount").GetInt32() + 1,
            after.GetProperty("respondentDetails").GetProperty("completedCount").GetInt32());
        Assert.Equal("Completed", DiaryDetail(after, DiaryTrigger).GetProperty("attemptedStatus").GetString());
        Assert.Equal(1, DiaryDetail(after, DiaryTrigger).GetProperty("completedCount").GetInt32());

        var stored = await fixture.CountAsync("SELECT COUNT(*) FROM responses WHERE trigger_survey_id = @t", ("@t", DiaryTrigger));
        Assert.Equal(3, stored);
        // PostAsync serialises the same dictionary with the same default options, so this text
        // equals the body that was sent; a match shows it was kept character for character.
        Assert.Equal(1, await fixture.CountAsync("SELECT COUNT(*) FROM responses WHERE body = @b", ("@b", JsonSerializer.Serialize(first))));

        var history = (await fixture.GetAsync("barcode/getBarcodeHistory?projectId=101&respondentId=1")).ShouldSucceed();
        Json.HasMembers(history.Data, "barcodeHistoryList");
        var items = history.Data.GetProperty("barcodeHistoryList").EnumerateArray().ToList();
        Json.HasMembers(items[0], "triggerSurveyBarcodeId", "barcodeNo", "productDescription", "category");
        // Newest first: the bread was started 100 seconds after the milk and posted after it.
        Assert.Equal(new[] { "4012345678901", "4006381333931" }, items.Select(i => i.GetProperty("barcodeNo").GetString()));
        Assert.Equal("Rye bread 500 g", items[0].GetProperty("category").GetString());
        // The offline details must carry the same barcodes in the same order as the history call;
        // they were read once both products were in.
        Assert.Equal(items.Select(i => i.GetProperty("barcodeNo").GetString()),
            after.GetProperty("barcodeHistoryList").EnumerateArray().Select(i => i.GetProperty("barcodeNo").GetString()));
    }

    [Fact]
    public async Task AResubmittedResponseIsStoredOnceAndCreditedOnce()
    {
        // A respondent of its own keeps these points apart from those the diary test earns, so the
        // rise of exactly 100 holds in any order of tests.
        var id = await fixture.NewRespondentAsync("resender@panel.dev", "Rese#2024");
        var before = Points(await StandingAsync(respondentId: id));
        var body = Answer(203, 2001, 1_773_500_000_000, 1, respondentId: id);
        body["attemptedSequenceId"] = 1;

        (await fixture.PostAsync("questionnaire/createQuestionnaireResponse", body)).ShouldSucceed();
        // The end time of a resent file may have been rewritten; it is the same response all the same.
        body["completedAt"] = (long)body["completedAt"]! + 5_000;
        // Eight resends run at once on top of the first post, nine requests in all, and each must
        // succeed rather than be refused as a duplicate. PostAsync serialises the body before it
        // returns its task, so the requests can share one dictionary.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => fixture.PostAsync("questionnaire/createQuestionnaireResponse", body)));
        Assert.All(replies, r => r.ShouldSucceed());

        // The start time tells this row from the one the concurrent test stores for questionnaire
        // 203. The end moved from 1_773_500_090_000 to 1_773_500_095_000 without making a second
        // row.
        Assert.Equal(1, await fixture.CountAsync("SELECT COUNT(*) FROM responses WHERE questionnaire_id = 203 AND started_at = 1773500000000"));
        Assert.Equal(before + 100, Points(await StandingAsync(respondentId: id)));
    }

    /// <summary>
    /// Unlike in the resend test, nothing is stored before the eight requests start, so a server
    /// that only looked for an earlier row before inserting could let several through.
    /// </summary>
    [Fact]
    public async Task ConcurrentFirstSubmissionsOfOneResponseCreditOnce()
    {
        var id = await fixture.NewRespondentAsync("concurrent@panel.dev", "Conc#2024");
        var before = Points(await StandingAsync(respondentId: id));
        var body = Answer(203, 2001, 1_773_600_000_000, 1, respondentId: id);
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => fixture.PostAsync("questionnaire/createQuestionnaireResponse", body)));
        Assert.All(replies, r => r.ShouldSucceed());
        Assert.Equal(1, await fixture.CountAsync("SELECT COUNT(*) FROM responses WHERE started_at = 1773600000000"));
        Assert.Equal(before + 100, Points(await StandingAsync(respondentId: id)));
    }

    [Fact]
    public async Task ADemographyResponseRegistersTheRespondentToItsProject()
    {
        var id = await fixture.NewRespondentAsync("household@panel.dev", "Hous#2024");
        Assert.False((await StandingAsync(102, id)).GetProperty("respondentDetails").GetProperty("isProjectRegistered").GetBoolean());

        var body = Answer(204, 0, 1_773_700_000_000, 1, respondentId: id, projectId: 102);
        (await fixture.PostAsync("questionnaire/createQuestionnaireResponse", body, fixture.TokenOf(id))).ShouldSucceed();

        var details = await StandingAsync(102, id);
        Assert.True(details.GetProperty("respondentDetails").GetProperty("isProjectRegistered").GetBoolean());
        // The registration time is the response's completedAt, not the server's clock, which the
        // fixture starts at SeedMoment.
        Assert.Equal(1_773_700_090_000, details.GetProperty("project").GetProperty("registeredOn").GetInt64());
        Assert.Equal(0, Points(details));
    }

    /// <summary>
    /// The message shows which rule a body breaks, and a nested fault is named by its path, such as
    /// questionAnswerList[0].answerList[0].answer for a number in place of text. The last three are
    /// well formed but name an unknown respondent, questionnaire 204 under project 101, and trigger
    /// 555. Respondent 999 has no session, so that request goes out with the demo respondent's.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Refusals => new()
    {
        { """{"projectId":101,"respondentId":1,"questionnaireId":202,"questionAnswerList":[],"completedAt":1,"productSequence":1}""", HttpStatusCode.BadRequest, "Member 'startedAt' is missing" },
        { """{"projectId":101,"respondentId":1,"questionnaireId":202,"questionAnswerList":"none","completedAt":1,"startedAt":1,"productSequence":1}""", HttpStatusCode.BadRequest, "Member 'questionAnswerList' must be an array" },
        { """{"projectId":101,"respondentId":1,"questionnaireId":202,"questionAnswerList":[{"questionId":"x","answerList":[]}],"completedAt":1,"startedAt":1,"productSequence":1}""", HttpStatusCode.BadRequest, "questionAnswerList[0].questionId" },
        { """{"projectId":101,"respondentId":1,"questionnaireId":202,"questionAnswerList":[{"questionId":1,"answerList":[{"optionId":1,"quesType":0,"answer":5}]}],"completedAt":1,"startedAt":1,"productSequence":1}""", HttpStatusCode.BadRequest, "questionAnswerList[0].answerList[0].answer" },
        { """{"projectId":101,"respondentId":1,"questionnaireId":202,"questionAnswerList":[],"completedAt":1,"startedAt":1,"productSequence":1,"triggerSurveyBarcode":"4006381333931"}""", HttpStatusCode.BadRequest, "triggerSurveyBarcode" },
        { """{"projectId":101,"respondentId":1,"questionnaireId":202,"questionAnswerList":[],"completedAt":1,"startedAt":"soon","productSequence":1}""", HttpStatusCode.BadRequest, "Member 'startedAt' must be a whole number" },
        { """{"projectId":101,"respondentId":999,"questionnaireId":202,"questionAnswerList":[],"completedAt":1,"startedAt":1,"productSequence":1}""", HttpStatusCode.Unauthorized, "UNAUTHORIZED" },
        { """{"projectId":101,"respondentId":1,"questionnaireId":204,"questionAnswerList":[],"completedAt":1,"startedAt":1,"productSequence":1}""", HttpStatusCode.NotFound, "NO_DATA_FOUND" },
        { """{"projectId":101,"respondentId":1,"questionnaireId":202,"triggerSurveyId":555,"questionAnswerList":[],"completedAt":1,"startedAt":1,"productSequence":1}""", HttpStatusCode.NotFound, "NO_DATA_FOUND" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task RefusedResponsesAreNotStored(string body, HttpStatusCode http, string message)
    {
        // Counted before and after, since other tests may already have stored rows; xUnit runs the
        // tests of one class one after another, so none adds a row in between.
        var count = await fixture.CountAsync("SELECT COUNT(*) FROM responses");
        (await fixture.PostRawAsync("questionnaire/createQuestionnaireResponse", body)).ShouldFailWith(http, message);
        Assert.Equal(count, await fixture.CountAsync("SELECT COUNT(*) FROM responses"));
    }
}

/// <summary>
/// xUnit does not run the abstract base itself but runs the inherited tests for each subclass, each
/// with its own fixture and so its own server and data.
/// </summary>
public sealed class ResponseTestsOnSqlite(ServerFixture fixture) : ResponseTests(fixture), IClassFixture<ServerFixture>;

public sealed class ResponseTestsOnPostgres(PostgresServerFixture fixture) : ResponseTests(fixture), IClassFixture<PostgresServerFixture>;
