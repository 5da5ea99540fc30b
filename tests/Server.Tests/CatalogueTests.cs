using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace PanelDiary.Server.Tests;

public class CatalogueTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private async Task<Reply> DownloadAsync(int respondentId, params object[] held) =>
        (await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId, projectList = held })).ShouldSucceed();

    private static JsonElement Details(Reply reply, int projectId) =>
        reply.Data.GetProperty("offlineProjectDetailsList").EnumerateArray().Single(d => d.GetProperty("project").GetProperty("projectId").GetInt32() == projectId);

    [Fact]
    public async Task DownloadRecordsCarryTheirMembersInOrder()
    {
        var reply = await DownloadAsync(1);
        Json.HasMembers(reply.Data, "projectList", "offlineProjectDetailsList");
        Json.HasMembers(reply.Data.GetProperty("projectList")[0],
            "projectId", "projectName", "isAlreadyRegistered", "isRegisteredOffline", "hasDemographySurvey", "version", "success");
        var details = Details(reply, 101);
        Json.HasMembers(details, "project", "respondentDetails", "dairySurveyList", "adhocSurveyList", "questionnaireList", "barcodeHistoryList");
        Json.HasMembers(details.GetProperty("project"), "projectId", "endDate", "privacyNote", "projectCode", "projectName", "projectLanguages",
            "startDate", "rewardTypeId", "categoryImg", "isHabitsRemembered", "rewardMessage", "registeredOn", "isHabitTracked");
        Json.HasMembers(details.GetProperty("project").GetProperty("projectLanguages")[0], "languageId", "languageDesc");
        Json.HasMembers(details.GetProperty("respondentDetails"), "success", "email", "firstName", "lastName", "invitedCount", "completedCount",
            "points", "questionnaireId", "isProjectRegistered", "registeredOn");
        var diary = details.GetProperty("dairySurveyList")[0];
        Json.HasMembers(diary, "projectId", "surveyId", "surveyName", "surveyCode", "surveyType", "surveyStatus", "startDate", "endDate",
            "registeredOn", "surveyPoints", "isInternal", "surveyDiary");
        Json.HasMembers(diary.GetProperty("surveyType"), "id", "name");
        Json.HasMembers(diary.GetProperty("surveyDiary"), "dairyId", "noOfDays", "perDay", "minimumDays", "perDayLimit", "allowBackDate",
            "isDayOrPerDaySurveryModified", "surveyDiaryDays", "occasionQuestionnaireId");
        Json.HasMembers(diary.GetProperty("surveyDiary").GetProperty("surveyDiaryDays")[0], "dayDesc", "dayOrder", "surveyDiaryDayDetails");
        Json.HasMembers(diary.GetProperty("surveyDiary").GetProperty("surveyDiaryDays")[0].GetProperty("surveyDiaryDayDetails")[0],
            "dayId", "dayLinkOrder", "daySurveyDesc", "daySurveyLink", "triggerSurveyId", "questionnaire_id", "attemptedStatus", "completedCount");
        Json.HasMembers(details.GetProperty("adhocSurveyList")[0], "projectId", "surveyId", "surveyName", "surveyCode", "surveyType", "surveyStatus",
            "startDate", "endDate", "registeredOn", "completedCount", "surveyPoints", "isInternal", "triggerSurveyId", "adhocId",
            "adhocQuestionnaireId", "adhocSurveyLink", "attemptedStatus");
        var questionnaire = details.GetProperty("questionnaireList")[0];
        Json.HasMembers(questionnaire, "questionnaireId", "createdOn", "questionnaireCode", "questionnaireName", "updatedOn", "trnQuestions",
            "questionnaireTypeId", "questionnaireType", "questionnaireStatusId", "isDeletable", "success");
        Json.HasMembers(questionnaire.GetProperty("questionnaireType"), "questionnaireTypeId", "questionnaireTypeDesc");
        var question = questionnaire.GetProperty("trnQuestions")[0];
        Json.HasMembers(question, "success", "questionId", "questionDescTranslationList", "demographyTypeId", "ismandatory", "questionDesc",
            "questionSequence", "questionTypeId", "validation", "trnProject", "trnQuestionOptions", "emojiCategoryIds", "isLocationQues");
        Json.HasMembers(question.GetProperty("trnQuestionOptions")[0], "id", "optionSequence", "optionDesc", "optionImage", "optionDescTranslationList");
        Json.HasMembers(JsonDocument.Parse(question.GetProperty("validation").GetString()!).RootElement, "settings", "displayLogic");
    }

    [Fact]
    public async Task DetailsAreSentOnlyForProjectsWhoseVersionTheDeviceDoesNotHold()
    {
        var first = await DownloadAsync(1);
        var versions = first.Data.GetProperty("projectList").EnumerateArray()
            .ToDictionary(p => p.GetProperty("projectId").GetInt32(), p => p.GetProperty("version").GetInt32());
        Assert.Equal(new[] { 101, 102 }, versions.Keys.Order());
        Assert.Equal(2, first.Data.GetProperty("offlineProjectDetailsList").GetArrayLength());

        var held = new object[]
        {
            new { projectId = 101, isRegOnline = true, isDemographyPresent = false, version = versions[101] },
            new { projectId = 102, isRegOnline = false, isDemographyPresent = true, version = versions[102] - 1 },
        };
        var second = await DownloadAsync(1, held);
        Assert.Equal(2, second.Data.GetProperty("projectList").GetArrayLength());
        var sent = second.Data.GetProperty("offlineProjectDetailsList").EnumerateArray().Select(d => d.GetProperty("project").GetProperty("projectId").GetInt32());
        Assert.Equal(new[] { 102 }, sent);
    }

    [Fact]
    public async Task RegistrationIsRecordedWithItsTimeAndRaisesTheVersion()
    {
        var register = (await fixture.PostAsync("respondents/registerRespondent",
            new { email = "joiner@panel.dev", password = "Join#2024", firstName = "dummy", lastName = "dummy", deviceOs = "", deviceId = "" })).ShouldSucceed();
        var id = register.Data.GetProperty("respondentId").GetInt32();
        var before = await DownloadAsync(id);
        var entry = before.Data.GetProperty("projectList").EnumerateArray().Single(p => p.GetProperty("projectId").GetInt32() == 101);
        Assert.False(entry.GetProperty("isAlreadyRegistered").GetBoolean());

        const long registeredOn = 1_773_100_000_000;
        var reply = (await fixture.PostAsync("projects/putProjectRegistrationStatus/", new { projectId = 101, respondentId = id, registeredOn })).ShouldSucceed();
        Json.HasMembers(reply.Data, "success", "email", "firstName", "lastName", "invitedCount", "completedCount", "points", "questionnaireId",
            "isProjectRegistered", "registeredOn");
        Assert.True(reply.Data.GetProperty("isProjectRegistered").GetBoolean());
        Assert.Equal(registeredOn, reply.Data.GetProperty("registeredOn").GetInt64());

        // A second report keeps the first registration time.
        (await fixture.PostAsync("projects/putProjectRegistrationStatus", new { projectId = 101, respondentId = id, registeredOn = registeredOn + 5000 })).ShouldSucceed();

        var after = await DownloadAsync(id, new { projectId = 101, isRegOnline = false, isDemographyPresent = false, version = entry.GetProperty("version").GetInt32() });
        var details = Details(after, 101);
        Assert.True(details.GetProperty("respondentDetails").GetProperty("isProjectRegistered").GetBoolean());
        Assert.Equal(registeredOn, details.GetProperty("project").GetProperty("registeredOn").GetInt64());
        Assert.Equal(registeredOn, details.GetProperty("dairySurveyList")[0].GetProperty("registeredOn").GetInt64());
    }

    [Theory]
    [InlineData("offline/getOfflineProjectDetails", "{\"respondentId\": 999, \"projectList\": []}", HttpStatusCode.NotFound, "NO_DATA_FOUND")]
    [InlineData("projects/putProjectRegistrationStatus/", "{\"projectId\": 777, \"respondentId\": 1, \"registeredOn\": 0}", HttpStatusCode.NotFound, "NO_DATA_FOUND")]
    [InlineData("offline/getOfflineProjectDetails", "{\"respondentId\": \"1\"}", HttpStatusCode.BadRequest, "Member 'respondentId' must be a whole number")]
    [InlineData("offline/getOfflineProjectDetails", "{\"respondentId\": 1, \"projectList\": {}}", HttpStatusCode.BadRequest, "Member 'projectList' must be an array")]
    [InlineData("offline/getOfflineProjectDetails", "{\"respondentId\": 1, \"projectList\": [{\"version\": 1}]}", HttpStatusCode.BadRequest, "Member 'projectId' is missing")]
    [InlineData("offline/getOfflineProjectDetails", "{\"respondentId\": 1.5}", HttpStatusCode.BadRequest, "not the number 1.5")]
    [InlineData("projects/putProjectRegistrationStatus/", "{\"projectId\": 101, \"respondentId\": 1, \"registeredOn\": -4}", HttpStatusCode.BadRequest, "registeredOn")]
    [InlineData("projects/putProjectRegistrationStatus/", "{\"projectId\": 101, \"respondentId\": 1}", HttpStatusCode.BadRequest, "Member 'registeredOn' is missing")]
    public async Task CatalogueFailures(string path, string body, HttpStatusCode http, string message) =>
        (await fixture.PostRawAsync(path, body)).ShouldFailWith(http, message);

    [Theory]
    [InlineData("demography/getDemographyByProjectId/102", HttpStatusCode.OK, null)]
    [InlineData("demography/getDemographyByProjectId/101", HttpStatusCode.NotFound, "NO_DATA_FOUND")]
    [InlineData("demography/getDemographyByProjectId/-102", HttpStatusCode.BadRequest, "decimal digits")]
    [InlineData("demography/getDemographyByProjectId/102abc", HttpStatusCode.BadRequest, "decimal digits")]
    [InlineData("demography/getDemographyByProjectId/99999999999", HttpStatusCode.BadRequest, "decimal digits")]
    public async Task DemographyQuestionnaireByProject(string path, HttpStatusCode http, string? message)
    {
        var reply = await fixture.GetAsync(path);
        if (message is not null)
        {
            reply.ShouldFailWith(http, message);
            return;
        }
        reply.ShouldSucceed();
        Assert.Equal(204, reply.Data.GetProperty("questionnaireId").GetInt32());
        Assert.Equal("Demography", reply.Data.GetProperty("questionnaireType").GetProperty("questionnaireTypeDesc").GetString());
    }
}

/// <summary>What the seeded demo panel holds, checked against what the app needs of it.</summary>
public class DemoPanelTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private async Task<JsonElement> DetailsAsync(int projectId)
    {
        var reply = (await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId = 1, projectList = Array.Empty<object>() })).ShouldSucceed();
        return reply.Data.GetProperty("offlineProjectDetailsList").EnumerateArray().Single(d => d.GetProperty("project").GetProperty("projectId").GetInt32() == projectId);
    }

    [Fact]
    public void DemoSignInPassesTheAppsOwnChecks()
    {
        Assert.Matches(new Regex(@"^([\w\.\-]+)@([\w\-]+)((\.(\w){2,3})+)$"), PanelServer.DemoEmail);
        Assert.Matches(new Regex(@"^(?=.*[0-9])(?=.*[a-z])(?=.*[A-Z])(?=.*[~!@#$%^&*+=-_]).{6,12}$"), PanelServer.DemoPassword);
    }

    [Fact]
    public async Task DiaryHasSevenDaysOfTwoEntriesFromTwoDaysBeforeTheSeed()
    {
        var details = await DetailsAsync(101);
        var diary = details.GetProperty("dairySurveyList")[0];
        var y = diary.GetProperty("surveyDiary");
        Assert.Equal(7, y.GetProperty("noOfDays").GetInt32());
        Assert.Equal(2, y.GetProperty("perDay").GetInt32());
        Assert.Equal(1, y.GetProperty("allowBackDate").GetInt32());
        Assert.True(y.GetProperty("perDayLimit").GetInt32() > 0);
        var days = y.GetProperty("surveyDiaryDays");
        Assert.Equal(7, days.GetArrayLength());
        Assert.All(days.EnumerateArray(), d => Assert.Equal(2, d.GetProperty("surveyDiaryDayDetails").GetArrayLength()));
        var triggers = days.EnumerateArray().SelectMany(d => d.GetProperty("surveyDiaryDayDetails").EnumerateArray()).Select(d => d.GetProperty("triggerSurveyId").GetInt32()).ToList();
        Assert.Equal(14, triggers.Distinct().Count());

        var start = DateTime.Parse(diary.GetProperty("startDate").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(ServerFixture.SeedMoment.UtcDateTime.Date.AddDays(-2), start);
        Assert.Equal(new DateTimeOffset(start, TimeSpan.Zero).ToUnixTimeMilliseconds(), details.GetProperty("project").GetProperty("registeredOn").GetInt64());
        Assert.True(details.GetProperty("project").GetProperty("isHabitsRemembered").GetBoolean());

        var questionnaires = details.GetProperty("questionnaireList").EnumerateArray().ToDictionary(q => q.GetProperty("questionnaireId").GetInt32());
        var occasion = questionnaires[y.GetProperty("occasionQuestionnaireId").GetInt32()];
        Assert.Equal("Occasion", occasion.GetProperty("questionnaireType").GetProperty("questionnaireTypeDesc").GetString());
        Assert.Contains(occasion.GetProperty("trnQuestions").EnumerateArray(), q => Settings(q).GetProperty("isLocationRelated").GetBoolean());
    }

    private static JsonElement Validation(JsonElement question) => JsonDocument.Parse(question.GetProperty("validation").GetString()!).RootElement;

    private static JsonElement Settings(JsonElement question) => Validation(question).GetProperty("settings");

    [Fact]
    public async Task ProductQuestionnaireUsesEveryQuestionKindAndEverySetting()
    {
        var details = await DetailsAsync(101);
        var productId = details.GetProperty("dairySurveyList")[0].GetProperty("surveyDiary").GetProperty("surveyDiaryDays")[0]
            .GetProperty("surveyDiaryDayDetails")[0].GetProperty("questionnaire_id").GetInt32();
        var product = details.GetProperty("questionnaireList").EnumerateArray().Single(q => q.GetProperty("questionnaireId").GetInt32() == productId);
        var questions = product.GetProperty("trnQuestions").EnumerateArray().ToList();

        Assert.Equal(Enumerable.Range(1, 10), questions.Select(q => q.GetProperty("questionTypeId").GetInt32()).Distinct().Order());
        Assert.Equal(Enumerable.Range(1, questions.Count), questions.Select(q => q.GetProperty("questionSequence").GetInt32()));
        Assert.All(questions, q => Assert.True(q.GetProperty("trnQuestionOptions").GetArrayLength() >= 1));
        Assert.All(questions, q => Assert.Equal(new[] { 1, 3, 5 }, q.GetProperty("questionDescTranslationList").EnumerateArray().Select(t => t.GetProperty("languageId").GetInt32())));

        Assert.Contains(questions, q => Settings(q).GetProperty("others").GetBoolean());
        Assert.Contains(questions, q => Settings(q).GetProperty("none").GetBoolean());
        Assert.Contains(questions, q => Settings(q).GetProperty("never").GetBoolean());
        Assert.Contains(questions, q => Settings(q).GetProperty("askIfProductNotFound").GetBoolean());
        var numeric = questions.Single(q => q.GetProperty("questionTypeId").GetInt32() == 10);
        Assert.True(Settings(numeric).GetProperty("minValue").GetInt32() < Settings(numeric).GetProperty("maxValue").GetInt32());
        var emoji = questions.Single(q => q.GetProperty("questionTypeId").GetInt32() == 9);
        Assert.Equal(new[] { 1, 2 }, Settings(emoji).GetProperty("emojiCategory").EnumerateArray().Select(e => e.GetInt32()));
        var suggest = questions.Single(q => q.GetProperty("questionTypeId").GetInt32() == 8);
        Assert.True(suggest.GetProperty("trnQuestionOptions")[0].GetProperty("optionDescTranslationList")[0].GetProperty("optionDesc").GetString()!.Split(',').Length >= 5);

        // Display logic names an earlier question and one of its option texts.
        var logic = questions.Select(q => (Question: q, Logic: Validation(q).GetProperty("displayLogic")))
            .Single(x => x.Logic.GetProperty("relatedQuestionId").GetInt32() != 0);
        var related = questions.Single(q => q.GetProperty("questionId").GetInt32() == logic.Logic.GetProperty("relatedQuestionId").GetInt32());
        Assert.True(related.GetProperty("questionSequence").GetInt32() < logic.Question.GetProperty("questionSequence").GetInt32());
        var answer = logic.Logic.GetProperty("relatedAnswer")[0].GetString();
        Assert.Contains(related.GetProperty("trnQuestionOptions").EnumerateArray(), o => o.GetProperty("optionDesc").GetString() == answer);
    }

    [Fact]
    public async Task ProjectImageIsABase64Png()
    {
        var details = await DetailsAsync(101);
        var image = details.GetProperty("project").GetProperty("categoryImg").GetString()!;
        var bytes = Convert.FromBase64String(image[(image.LastIndexOf(',') + 1)..]);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
    }

    [Fact]
    public async Task SecondProjectHasDemographyAnExternalRewardAndThreeLanguages()
    {
        var details = await DetailsAsync(102);
        var project = details.GetProperty("project");
        Assert.Equal(2, project.GetProperty("rewardTypeId").GetInt32());
        Assert.Contains("<br>", project.GetProperty("rewardMessage").GetString());
        Assert.Equal(new[] { "English", "Deutsch", "العربية" }, project.GetProperty("projectLanguages").EnumerateArray().Select(l => l.GetProperty("languageDesc").GetString()));
        Assert.False(details.GetProperty("respondentDetails").GetProperty("isProjectRegistered").GetBoolean());
        var demography = details.GetProperty("respondentDetails").GetProperty("questionnaireId").GetInt32();
        Assert.Contains(details.GetProperty("questionnaireList").EnumerateArray(), q =>
            q.GetProperty("questionnaireId").GetInt32() == demography && q.GetProperty("questionnaireType").GetProperty("questionnaireTypeDesc").GetString() == "Demography");
    }

    [Fact]
    public async Task AdhocSurveysAreOneInAppAndOneHostedOnThisServer()
    {
        var details = await DetailsAsync(101);
        var adhoc = details.GetProperty("adhocSurveyList").EnumerateArray().ToList();
        Assert.Equal(2, adhoc.Count);
        var inApp = adhoc.Single(a => a.GetProperty("isInternal").GetInt32() == 1);
        Assert.Contains(details.GetProperty("questionnaireList").EnumerateArray(), q => q.GetProperty("questionnaireId").GetInt32() == inApp.GetProperty("adhocQuestionnaireId").GetInt32());

        var hosted = adhoc.Single(a => a.GetProperty("isInternal").GetInt32() != 1);
        var link = new Uri(hosted.GetProperty("adhocSurveyLink").GetString()!);
        Assert.Equal(fixture.Server.BaseAddress.Authority, link.Authority);
        Assert.Contains("?", link.Query);
        using var page = await fixture.Http.GetAsync(link.PathAndQuery);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("<form", await page.Content.ReadAsStringAsync());
    }
}
