/*
 * Checks the offline project download, the project registration report and the demography lookup
 * against a running server, including the requests they must refuse. The tests sit in an abstract
 * base that talks to the server only through its fixture, and two sealed subclasses run them
 * against a fixture of their own. The download tests post the project versions a device claims to
 * hold, then pick one project's details out of the reply. Tests of one subclass share its fixture,
 * so what one test writes can be seen by the next.
 */
using System.Net;
using System.Text.Json;

namespace PanelDiary.Server.Tests;

public abstract class CatalogueTests(ServerFixture fixture)
{
    /// <summary>
    /// Posts the download as the given respondent, with that respondent's own token, and fails the
    /// test unless the call succeeds. With no held argument the params array is empty, so the
    /// server sees a device that holds no project.
    /// </summary>
    private async Task<Reply> DownloadAsync(int respondentId, params object[] held) =>
        (await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId, projectList = held }, fixture.TokenOf(respondentId))).ShouldSucceed();

    /// <summary>
    /// Single throws when the project's details are absent or sent twice, so a call to this also
    /// asserts that the server sent them exactly once.
    /// </summary>
    private static JsonElement Details(Reply reply, int projectId) =>
        reply.Data.GetProperty("offlineProjectDetailsList").EnumerateArray().Single(d => d.GetProperty("project").GetProperty("projectId").GetInt32() == projectId);

    [Fact]
    public async Task DownloadRecordsCarryTheirMembersInOrder()
    {
        // An empty device is used because the server leaves out details for versions already held,
        // and the checks below need the details of project 101.
        var reply = await DownloadAsync(1);
        Json.HasMembers(reply.Data, "projectList", "offlineProjectDetailsList");
        Json.HasMembers(reply.Data.GetProperty("projectList")[0],
            "projectId", "projectName", "isAlreadyRegistered", "isRegisteredOffline", "hasDemographySurvey", "version", "success");
        var details = Details(reply, 101);
        // Odd spellings such as dairySurveyList, dairyId and isDayOrPerDaySurveryModified are
        // names in the reply itself. Correcting one here alone would make the test look for a
        // member the server does not send.
        Json.HasMembers(details, "project", "respondentDetails", "dairySurveyList", "adhocSurveyList", "questionnaireList", "barcodeHistoryList");
        Json.HasMembers(details.GetProperty("project"), "projectId", "endDate", "privacyNote", "projectCode", "projectName", "projectLanguages",
            "startDate", "rewardTypeId", "categoryImg", "isHabitsRemembered", "rewardMessage", "registeredOn", "isHabitTracked");
        Json.HasMembers(details.GetProperty("project").GetProperty("projectLanguages")[0], "languageId", "languageDesc");
        Json.HasMembers(details.GetProperty("respondentDetails"), "success", "email", "firstName", "lastName", "invitedCount", "completedCount",
            "points", "questionnaireId", "isProjectRegistered", "registeredOn");
        // Each [0] from here on throws on an empty array, so project 101 must keep at least one
        // diary survey with a day and a day detail, one ad hoc survey, and a questionnaire whose
        // first question has options.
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
        // The validation member is a string that itself holds JSON, so it has to be parsed a
        // second time before its members can be checked.
        Json.HasMembers(JsonDocument.Parse(question.GetProperty("validation").GetString()!).RootElement, "settings", "displayLogic");
    }

    [Fact]
    public async Task DetailsAreSentOnlyForProjectsWhoseVersionTheDeviceDoesNotHold()
    {
        var first = await DownloadAsync(1);
        // ToDictionary throws on a repeated key, so a project listed twice fails here. The
        // versions are read from the reply because other tests on the same fixture can raise them.
        var versions = first.Data.GetProperty("projectList").EnumerateArray()
            .ToDictionary(p => p.GetProperty("projectId").GetInt32(), p => p.GetProperty("version").GetInt32());
        Assert.Equal(new[] { 101, 102 }, versions.Keys.Order());
        Assert.Equal(2, first.Data.GetProperty("offlineProjectDetailsList").GetArrayLength());

        // Project 101 is held at its current version and 102 one behind it: if the server lists
        // 102 at version 1, the device claims 0.
        var held = new object[]
        {
            new { projectId = 101, isRegOnline = true, isDemographyPresent = false, version = versions[101] },
            new { projectId = 102, isRegOnline = false, isDemographyPresent = true, version = versions[102] - 1 },
        };
        // An object[] is passed as the params array itself, so the request carries two entries and
        // not one nested list.
        var second = await DownloadAsync(1, held);
        // The project list still names both projects; only the details are cut down, to 102.
        Assert.Equal(2, second.Data.GetProperty("projectList").GetArrayLength());
        var sent = second.Data.GetProperty("offlineProjectDetailsList").EnumerateArray().Select(d => d.GetProperty("project").GetProperty("projectId").GetInt32());
        Assert.Equal(new[] { 102 }, sent);
    }

    [Fact]
    public async Task RegistrationIsRecordedWithItsTimeAndRaisesTheVersion()
    {
        // A respondent of its own guarantees an unregistered start, whatever the other tests have
        // done to the shared data.
        var id = await fixture.NewRespondentAsync("joiner@panel.dev", "Join#2024");
        var before = await DownloadAsync(id);
        var entry = before.Data.GetProperty("projectList").EnumerateArray().Single(p => p.GetProperty("projectId").GetInt32() == 101);
        Assert.False(entry.GetProperty("isAlreadyRegistered").GetBoolean());

        // The value is beyond the range of a 32-bit integer, so it is read back with GetInt64.
        const long registeredOn = 1_773_100_000_000;
        // This path ends in a slash and the second report's does not; both forms must be accepted.
        var reply = (await fixture.PostAsync("projects/putProjectRegistrationStatus/", new { projectId = 101, respondentId = id, registeredOn }, fixture.TokenOf(id))).ShouldSucceed();
        Json.HasMembers(reply.Data, "success", "email", "firstName", "lastName", "invitedCount", "completedCount", "points", "questionnaireId",
            "isProjectRegistered", "registeredOn");
        Assert.True(reply.Data.GetProperty("isProjectRegistered").GetBoolean());
        Assert.Equal(registeredOn, reply.Data.GetProperty("registeredOn").GetInt64());

        // A second report keeps the first registration time.
        (await fixture.PostAsync("projects/putProjectRegistrationStatus", new { projectId = 101, respondentId = id, registeredOn = registeredOn + 5000 }, fixture.TokenOf(id))).ShouldSucceed();

        // The device claims the version from before the registration. Had the registration not
        // raised it, the server would omit the details and the lookup of 101 below would throw,
        // which is how the version change is proved.
        var after = await DownloadAsync(id, new { projectId = 101, isRegOnline = false, isDemographyPresent = false, version = entry.GetProperty("version").GetInt32() });
        var details = Details(after, 101);
        Assert.True(details.GetProperty("respondentDetails").GetProperty("isProjectRegistered").GetBoolean());
        // The first time must come back in both the project and its diary survey, not the second
        // report's time, which is 5000 higher.
        Assert.Equal(registeredOn, details.GetProperty("project").GetProperty("registeredOn").GetInt64());
        Assert.Equal(registeredOn, details.GetProperty("dairySurveyList")[0].GetProperty("registeredOn").GetInt64());
    }

    /// <summary>
    /// Bodies are written as raw text so that wrong types, fractions and missing members reach the
    /// server exactly as shown. A fault inside an array is reported with its index, as in
    /// projectList[0].projectId.
    /// </summary>
    [Theory]
    [InlineData("offline/getOfflineProjectDetails", "{\"respondentId\": 999, \"projectList\": []}", HttpStatusCode.Unauthorized, "UNAUTHORIZED")]
    [InlineData("projects/putProjectRegistrationStatus/", "{\"projectId\": 777, \"respondentId\": 1, \"registeredOn\": 0}", HttpStatusCode.BadRequest, "Member 'projectId' names no project: 777.")]
    [InlineData("offline/getOfflineProjectDetails", "{\"respondentId\": \"1\"}", HttpStatusCode.BadRequest, "Member 'respondentId' must be a whole number")]
    [InlineData("offline/getOfflineProjectDetails", "{\"respondentId\": 1, \"projectList\": {}}", HttpStatusCode.BadRequest, "Member 'projectList' must be an array")]
    [InlineData("offline/getOfflineProjectDetails", "{\"respondentId\": 1, \"projectList\": [{\"version\": 1}]}", HttpStatusCode.BadRequest, "Member 'projectList[0].projectId' is missing")]
    [InlineData("offline/getOfflineProjectDetails", "{\"respondentId\": 1.5}", HttpStatusCode.BadRequest, "not the number 1.5")]
    [InlineData("projects/putProjectRegistrationStatus/", "{\"projectId\": 101, \"respondentId\": 1, \"registeredOn\": -4}", HttpStatusCode.BadRequest, "registeredOn")]
    [InlineData("projects/putProjectRegistrationStatus/", "{\"projectId\": 101, \"respondentId\": 1}", HttpStatusCode.BadRequest, "Member 'registeredOn' is missing")]
    public async Task CatalogueFailures(string path, string body, HttpStatusCode http, string message) =>
        (await fixture.PostRawAsync(path, body)).ShouldFailWith(http, message);

    /// <summary>
    /// A null message marks the row that must succeed. The value 99999999999 consists of digits
    /// only but exceeds the 32-bit maximum of 2147483647, and is expected to be refused with the
    /// same wording as -102 and 102abc.
    /// </summary>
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
        // 204 is the id of the demography questionnaire of project 102, not an HTTP status.
        Assert.Equal(204, reply.Data.GetProperty("questionnaireId").GetInt32());
        Assert.Equal("Demography", reply.Data.GetProperty("questionnaireType").GetProperty("questionnaireTypeDesc").GetString());
    }
}

/// <summary>
/// The test runner skips the abstract base and runs its inherited tests once for each concrete
/// subclass, so a test added there runs here and on Postgres.
/// </summary>
public sealed class CatalogueTestsOnSqlite(ServerFixture fixture) : CatalogueTests(fixture), IClassFixture<ServerFixture>;

/// <summary>
/// The Postgres fixture is handed to the base as a ServerFixture, so the same assertions must hold
/// without any branch on the database.
/// </summary>
public sealed class CatalogueTestsOnPostgres(PostgresServerFixture fixture) : CatalogueTests(fixture), IClassFixture<PostgresServerFixture>;
