/*
 * Checks that the seeded panel is consistent in itself: ids named in one part of the offline
 * details must lead to a matching entry in another, and counts, sequences and languages must fit
 * together. Nearly all tests fetch the details of respondent 1, pick project 101 or 102 and walk
 * through the JSON; the sign-in test needs no request. The hosted survey is also opened as a page.
 * The sealed classes at the end run the same checks on SQLite and PostgreSQL, each with one
 * fixture for its tests.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace PanelDiary.Server.Tests;

/// <summary>What the seeded demo panel holds, checked against what the app needs of it.</summary>
public abstract class DemoPanelTests(ServerFixture fixture)
{
    /// <summary>
    /// Sends an empty project list and picks the project from the reply by its id; Single fails
    /// when it is missing or occurs twice.
    /// </summary>
    private async Task<JsonElement> DetailsAsync(int projectId)
    {
        var reply = (await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId = 1, projectList = Array.Empty<object>() })).ShouldSucceed();
        return reply.Data.GetProperty("offlineProjectDetailsList").EnumerateArray().Single(d => d.GetProperty("project").GetProperty("projectId").GetInt32() == projectId);
    }

    [Fact]
    public void DemoSignInPassesTheAppsOwnChecks()
    {
        Assert.Matches(new Regex(@"^([\w\.\-]+)@([\w\-]+)((\.(\w){2,3})+)$"), PanelServer.DemoEmail);
        // The length must lie between 6 and 12 characters, so a longer demo password would fail
        // here even though it is stronger.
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
        // 7 days x 2 entries = 14 distinct ids, so no two entries share a trigger and an answer
        // can be assigned to exactly one of them.
        Assert.Equal(14, triggers.Distinct().Count());

        var start = DateTime.Parse(diary.GetProperty("startDate").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        // The diary starts at midnight two days before the UTC date of the seed; a seed on the
        // 10th gives a start on the 8th, whatever the time of day.
        Assert.Equal(ServerFixture.SeedMoment.UtcDateTime.Date.AddDays(-2), start);
        // Reads the start date as UTC midnight, independent of the time zone of the test machine,
        // and expects the registration at that very millisecond.
        Assert.Equal(new DateTimeOffset(start, TimeSpan.Zero).ToUnixTimeMilliseconds(), details.GetProperty("project").GetProperty("registeredOn").GetInt64());
        Assert.True(details.GetProperty("project").GetProperty("isHabitsRemembered").GetBoolean());

        // ToDictionary throws on a repeated id, so this also requires questionnaire ids to be
        // unique within the project.
        var questionnaires = details.GetProperty("questionnaireList").EnumerateArray().ToDictionary(q => q.GetProperty("questionnaireId").GetInt32());
        // The lookup throws when the diary names an occasion questionnaire that the reply does not
        // carry.
        var occasion = questionnaires[y.GetProperty("occasionQuestionnaireId").GetInt32()];
        Assert.Equal("Occasion", occasion.GetProperty("questionnaireType").GetProperty("questionnaireTypeDesc").GetString());
        Assert.Contains(occasion.GetProperty("trnQuestions").EnumerateArray(), q => Settings(q).GetProperty("isLocationRelated").GetBoolean());
    }

    /// <summary>
    /// The validation member is a text that itself holds JSON, so it has to be parsed a second
    /// time. The document is not disposed here because the returned element still reads from it.
    /// </summary>
    private static JsonElement Validation(JsonElement question) => JsonDocument.Parse(question.GetProperty("validation").GetString()!).RootElement;

    private static JsonElement Settings(JsonElement question) => Validation(question).GetProperty("settings");

    [Fact]
    public async Task ProductQuestionnaireUsesEveryQuestionKindAndEverySetting()
    {
        var details = await DetailsAsync(101);
        // The product questionnaire is found through the first entry of the first day, not by a
        // fixed id.
        var productId = details.GetProperty("dairySurveyList")[0].GetProperty("surveyDiary").GetProperty("surveyDiaryDays")[0]
            .GetProperty("surveyDiaryDayDetails")[0].GetProperty("questionnaire_id").GetInt32();
        var product = details.GetProperty("questionnaireList").EnumerateArray().Single(q => q.GetProperty("questionnaireId").GetInt32() == productId);
        var questions = product.GetProperty("trnQuestions").EnumerateArray().ToList();

        // Types 1 to 10 must all occur and no others; several questions may have the same type,
        // since duplicates are removed first.
        Assert.Equal(Enumerable.Range(1, 10), questions.Select(q => q.GetProperty("questionTypeId").GetInt32()).Distinct().Order());
        // The sequence is compared without sorting, so the questions must already arrive in order,
        // starting at 1 and without gaps.
        Assert.Equal(Enumerable.Range(1, questions.Count), questions.Select(q => q.GetProperty("questionSequence").GetInt32()));
        Assert.All(questions, q => Assert.True(q.GetProperty("trnQuestionOptions").GetArrayLength() >= 1));
        // Each question carries exactly the languages 1, 3 and 5, in that order.
        Assert.All(questions, q => Assert.Equal(new[] { 1, 3, 5 }, q.GetProperty("questionDescTranslationList").EnumerateArray().Select(t => t.GetProperty("languageId").GetInt32())));

        // These four settings need only one question each, and the same question may satisfy more
        // than one of them.
        Assert.Contains(questions, q => Settings(q).GetProperty("others").GetBoolean());
        Assert.Contains(questions, q => Settings(q).GetProperty("none").GetBoolean());
        Assert.Contains(questions, q => Settings(q).GetProperty("never").GetBoolean());
        Assert.Contains(questions, q => Settings(q).GetProperty("askIfProductNotFound").GetBoolean());
        // Type 10 must occur exactly once, as must types 9 and 8 below; a second question of such
        // a type makes Single throw.
        var numeric = questions.Single(q => q.GetProperty("questionTypeId").GetInt32() == 10);
        Assert.True(Settings(numeric).GetProperty("minValue").GetInt32() < Settings(numeric).GetProperty("maxValue").GetInt32());
        var emoji = questions.Single(q => q.GetProperty("questionTypeId").GetInt32() == 9);
        Assert.Equal(new[] { 1, 2 }, Settings(emoji).GetProperty("emojiCategory").EnumerateArray().Select(e => e.GetInt32()));
        var suggest = questions.Single(q => q.GetProperty("questionTypeId").GetInt32() == 8);
        // This type keeps its suggestions in the text of its first option, separated by commas, so
        // five suggestions need at least four commas.
        Assert.True(suggest.GetProperty("trnQuestionOptions")[0].GetProperty("optionDescTranslationList")[0].GetProperty("optionDesc").GetString()!.Split(',').Length >= 5);

        // Display logic names an earlier question and one of its option texts.
        var logic = questions.Select(q => (Question: q, Logic: Validation(q).GetProperty("displayLogic")))
            .Single(x => x.Logic.GetProperty("relatedQuestionId").GetInt32() != 0);
        // A relatedQuestionId of 0 means that a question has no display logic. Exactly one
        // question has another value, and it must be the id of a question in this same list.
        var related = questions.Single(q => q.GetProperty("questionId").GetInt32() == logic.Logic.GetProperty("relatedQuestionId").GetInt32());
        Assert.True(related.GetProperty("questionSequence").GetInt32() < logic.Question.GetProperty("questionSequence").GetInt32());
        var answer = logic.Logic.GetProperty("relatedAnswer")[0].GetString();
        // The comparison is exact and uses the option's own optionDesc, not its translations;
        // rewording the option without the logic breaks the match.
        Assert.Contains(related.GetProperty("trnQuestionOptions").EnumerateArray(), o => o.GetProperty("optionDesc").GetString() == answer);
    }

    [Fact]
    public async Task ProjectImageIsABase64Png()
    {
        var details = await DetailsAsync(101);
        var image = details.GetProperty("project").GetProperty("categoryImg").GetString()!;
        // Keeps what follows the last comma, which strips a prefix such as
        // "data:image/png;base64,". Without a comma LastIndexOf gives -1, the range starts at 0
        // and the whole text is decoded. Base64 itself contains no comma.
        var bytes = Convert.FromBase64String(image[(image.LastIndexOf(',') + 1)..]);
        // These are the first four bytes of the PNG signature; the rest of the image is not
        // examined.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
    }

    [Fact]
    public async Task SecondProjectHasDemographyAnExternalRewardAndThreeLanguages()
    {
        var details = await DetailsAsync(102);
        var project = details.GetProperty("project");
        Assert.Equal(2, project.GetProperty("rewardTypeId").GetInt32());
        Assert.Contains("<br>", project.GetProperty("rewardMessage").GetString());
        // Order counts as well as content, because the sequences are compared element by element.
        Assert.Equal(new[] { "English", "Deutsch", "العربية" }, project.GetProperty("projectLanguages").EnumerateArray().Select(l => l.GetProperty("languageDesc").GetString()));
        Assert.False(details.GetProperty("respondentDetails").GetProperty("isProjectRegistered").GetBoolean());
        // While respondent 1 is not registered in this project, the respondent details name a
        // questionnaire, which must be in the project's list and have the type Demography.
        var demography = details.GetProperty("respondentDetails").GetProperty("questionnaireId").GetInt32();
        Assert.Contains(details.GetProperty("questionnaireList").EnumerateArray(), q =>
            q.GetProperty("questionnaireId").GetInt32() == demography && q.GetProperty("questionnaireType").GetProperty("questionnaireTypeDesc").GetString() == "Demography");
    }

    [Fact]
    public async Task AdhocSurveysAreOneInAppAndOneHostedOnThisServer()
    {
        var details = await DetailsAsync(101);
        var adhoc = details.GetProperty("adhocSurveyList").EnumerateArray().ToList();
        // With two surveys in total, the two Single calls below split them into one with
        // isInternal 1 and one with another value.
        Assert.Equal(2, adhoc.Count);
        var inApp = adhoc.Single(a => a.GetProperty("isInternal").GetInt32() == 1);
        Assert.Contains(details.GetProperty("questionnaireList").EnumerateArray(), q => q.GetProperty("questionnaireId").GetInt32() == inApp.GetProperty("adhocQuestionnaireId").GetInt32());

        var hosted = adhoc.Single(a => a.GetProperty("isInternal").GetInt32() != 1);
        var link = new Uri(hosted.GetProperty("adhocSurveyLink").GetString()!);
        // Authority covers host and port, so a link with the right host but a stale port fails
        // too.
        Assert.Equal(fixture.Server.BaseAddress.Authority, link.Authority);
        Assert.Contains("?", link.Query);
        using var page = await fixture.Http.GetAsync(link.PathAndQuery);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("<form", await page.Content.ReadAsStringAsync());
    }
}

public sealed class DemoPanelTestsOnSqlite(ServerFixture fixture) : DemoPanelTests(fixture), IClassFixture<ServerFixture>;

/// <summary>
/// The seed is checked on PostgreSQL too, where the same expectations must hold without a change to
/// the tests.
/// </summary>
public sealed class DemoPanelTestsOnPostgres(PostgresServerFixture fixture) : DemoPanelTests(fixture), IClassFixture<PostgresServerFixture>;
