/*
 * Checks how stored answers turn into points and completed counts, by posting answers to the
 * server and reading the respondent's standing back over the same HTTP interface. The abstract
 * class holds the tests, and the two sealed classes at the end run them on SQLite and on
 * PostgreSQL. Both tests create a respondent of their own, because the server and its database are
 * shared by the tests of one class. The standing comes from the offline details of project 101,
 * whose JSON the helpers take apart; only the number of stored answers is read from the database.
 */
using System.Text.Json;

namespace PanelDiary.Server.Tests;

/// <summary>Every answer is stored; points and completions follow what the catalogue allows for its trigger.</summary>
public abstract class CreditTests(ServerFixture fixture)
{
    private const int DiaryTrigger = 1005;
    private const int AdhocTrigger = 2001;

    // Demo catalogue: diary survey 301 (50 points, perDayLimit 3; occasion 201, products 202), ad-hoc survey 401
    // (questionnaire 203, 100 points).
    public static TheoryData<string, int, int, int, int, int, int> Cases => new()
    {
        // name, questionnaire, trigger, productSequence, copies, credited completions of the trigger, points
        { "sixty copies of one ad-hoc answer", 203, AdhocTrigger, 1, 60, 1, 100 },
        { "a diary entry completed more often than its limit", 202, DiaryTrigger, 1, 5, 3, 150 },
        { "a diary entry within its limit", 202, DiaryTrigger, 1, 2, 2, 100 },
        { "later products of diary visits", 202, DiaryTrigger, 2, 4, 0, 0 },
        { "occasion answers", 201, DiaryTrigger, 1, 3, 0, 0 },
        { "another questionnaire under the ad-hoc trigger", 202, AdhocTrigger, 1, 2, 0, 0 },
    };

    /// <summary>
    /// The limit is seen in the numbers: five copies of a 50-point diary entry limited to 3 give 3
    /// credited completions and 3 x 50 = 150 points, while two copies stay below it and give 100.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AnswersAreAllStoredAndCreditedAsTheCatalogueAllows(string name, int questionnaireId, int triggerId, int productSequence,
        int copies, int credited, int points)
    {
        // The cases share one database, so each takes eight random hex digits to get an address of
        // its own.
        var email = "credit-" + Guid.NewGuid().ToString("N")[..8] + "@panel.dev";
        var id = await fixture.NewRespondentAsync(email, "Cred#2024");
        var before = await StandingAsync(id);
        // The copies differ only in their start value: copy i gets firstStart + i * 1,000, so the
        // sixtieth has firstStart + 59,000.
        const long firstStart = 1_773_100_000_000;

        // Sent at once, as a device with many copies would: the limit must hold under concurrent writers too.
        var replies = await Task.WhenAll(Enumerable.Range(0, copies).Select(i =>
            fixture.PostAsync("questionnaire/createQuestionnaireResponse",
                ResponseTests.Answer(questionnaireId, triggerId, firstStart + i * 1_000, productSequence, respondentId: id))));
        // Answers beyond the limit must succeed as well; the limit governs the credit, not the
        // acceptance.
        Assert.All(replies, r => r.ShouldSucceed());

        var after = await StandingAsync(id);
        // The count covers all answers of the respondent, which works because this respondent was
        // created for this case alone.
        Assert.True(copies == await fixture.CountAsync("SELECT COUNT(*) FROM responses WHERE respondent_id = @r", ("@r", id)), name + ": every answer is stored");
        Assert.True(points == Totals(after).Points - Totals(before).Points, name + ": points");
        Assert.True(credited == EntryCount(after, triggerId), name + ": the trigger's completed count");
        // The respondent's count rises by one per credited trigger, not per completion: three
        // credited diary completions still add only 1.
        Assert.True((credited > 0 ? 1 : 0) == Totals(after).Completed - Totals(before).Completed, name + ": the respondent's completed count");
        Assert.Equal(credited > 0 ? "Completed" : null, EntryStatus(after, triggerId));
    }

    [Fact]
    public async Task AnAnswerBeyondTheLimitStillBringsTheNewStandingToTheDevice()
    {
        var id = await fixture.NewRespondentAsync("beyond@panel.dev", "Beyo#2024");
        (await fixture.PostAsync("questionnaire/createQuestionnaireResponse", ResponseTests.Answer(203, AdhocTrigger, 1_773_200_000_000, 1, respondentId: id))).ShouldSucceed();
        // Read after the first answer, so that the comparison below shows the effect of the second
        // one alone.
        var version = await VersionAsync(id);

        (await fixture.PostAsync("questionnaire/createQuestionnaireResponse", ResponseTests.Answer(203, AdhocTrigger, 1_773_200_500_000, 1, respondentId: id))).ShouldSucceed();

        // The answer is stored (so the version moves on), the standing stays.
        Assert.True(await VersionAsync(id) > version);
        // An absolute total is enough for a new respondent: the first ad-hoc answer brings 100,
        // and a credited second one would make it 200.
        Assert.Equal(100, Totals(await StandingAsync(id)).Points);
    }

    /// <summary>
    /// Single throws when project 101 is absent or listed twice, so a malformed reply fails here
    /// and not in a later assertion.
    /// </summary>
    private async Task<JsonElement> StandingAsync(int respondentId)
    {
        var reply = (await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId, projectList = Array.Empty<object>() })).ShouldSucceed();
        return reply.Data.GetProperty("offlineProjectDetailsList").EnumerateArray().Single(d => d.GetProperty("project").GetProperty("projectId").GetInt32() == 101);
    }

    private async Task<int> VersionAsync(int respondentId)
    {
        var reply = (await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId, projectList = Array.Empty<object>() })).ShouldSucceed();
        return reply.Data.GetProperty("projectList").EnumerateArray().Single(p => p.GetProperty("projectId").GetInt32() == 101).GetProperty("version").GetInt32();
    }

    private static (int Points, int Completed) Totals(JsonElement details)
    {
        var totals = details.GetProperty("respondentDetails");
        return (totals.GetProperty("points").GetInt32(), totals.GetProperty("completedCount").GetInt32());
    }

    /// <summary>
    /// Joins the entries of all days of the first diary survey with the ad-hoc surveys. Single
    /// therefore needs a trigger id to be unique across both lists.
    /// </summary>
    private static JsonElement Entry(JsonElement details, int triggerId) =>
        details.GetProperty("dairySurveyList")[0].GetProperty("surveyDiary").GetProperty("surveyDiaryDays").EnumerateArray()
            .SelectMany(d => d.GetProperty("surveyDiaryDayDetails").EnumerateArray())
            .Concat(details.GetProperty("adhocSurveyList").EnumerateArray())
            .Single(e => e.GetProperty("triggerSurveyId").GetInt32() == triggerId);

    private static int EntryCount(JsonElement details, int triggerId) => Entry(details, triggerId).GetProperty("completedCount").GetInt32();

    /// <summary>
    /// Null stands for a JSON null, the state of an entry without credit; a missing member would
    /// throw instead.
    /// </summary>
    private static string? EntryStatus(JsonElement details, int triggerId) => Entry(details, triggerId).GetProperty("attemptedStatus").GetString();
}

/// <summary>
/// The fixture goes to the base constructor, so the inherited tests stay unaware of the database
/// behind it.
/// </summary>
public sealed class CreditTestsOnSqlite(ServerFixture fixture) : CreditTests(fixture), IClassFixture<ServerFixture>;

public sealed class CreditTestsOnPostgres(PostgresServerFixture fixture) : CreditTests(fixture), IClassFixture<PostgresServerFixture>;
