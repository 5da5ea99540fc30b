/*
 * Runs SavepointRule.ClosedReason over a table of savepoints and project details, with the current
 * day passed in as an argument. Details builds a project in which the surveys used here are open,
 * and Of builds a savepoint that points into it by trigger id. A case then changes one or two
 * arguments to close a survey, and expects either null, meaning it can still be answered, or the
 * exact reason text.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Schedule;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;

namespace PanelDiary.App.Tests.Survey;

/// <summary>Whether the survey of a savepoint can still be answered, by kind, on 24-12-2026.</summary>
public sealed class SavepointRuleTests
{
    /// <summary>
    /// The rule gets this day as a parameter, so the results do not depend on the clock of the
    /// machine.
    /// </summary>
    private static readonly DateTime _today = new(2026, 12, 24);

    /// <summary>
    /// Holds questionnaire 202, ad-hoc survey 2001 and diary trigger 1001; savepoints must use
    /// these ids to be found. The defaults describe a joined project with an ad-hoc window around
    /// the test day and no completed diary entry.
    /// </summary>
    private static OfflineProjectDetailsList Details(bool registered = true, string? adhocStatus = null, string start = "2026-12-01", string end = "2026-12-31",
        int diaryCompleted = 0) => new()
    {
        respondentDetails = new RespondentDetailsResponse { isProjectRegistered = registered },
        questionnaireList = [new SurveyQuestionnaireData { questionnaireId = 202 }],
        adhocSurveyList = [new AdHocRespondentSurveyDetail { triggerSurveyId = 2001, attemptedStatus = adhocStatus, startDate = start, endDate = end }],
        dairySurveyList =
        [
            new RespondentSurveyDetail
            {
                surveyDiary = new SurveyDiary { surveyDiaryDays = [new SurveyDiaryDay { surveyDiaryDayDetails = [new SurveyDiaryDayDetail { triggerSurveyId = 1001, completedCount = diaryCompleted }] }] },
            },
        ],
    };

    /// <summary>
    /// Without a day the entry belongs to the test day. The limit of 2 per day is what the
    /// diaryCompleted values in the table are measured against.
    /// </summary>
    private static Savepoint Of(UserInfo.SurveyType kind, int trigger, DateTime? day = null, int allowBackDate = 0, int perDayLimit = 2) => new()
    {
        questionnaireId = 202,
        triggerSurveyId = trigger,
        surveyType = (int)kind,
        launch = new SurveyUIData { surveyDate = day ?? _today, allowBackDate = allowBackDate, perDayLimit = perDayLimit },
    };

    /// <summary>
    /// A null reason means the survey is still open. With a limit of 2, one completed entry leaves
    /// the diary open and two close it. A window ending on the 23rd is closed on the 24th, and one
    /// starting on the 25th is not yet open. Demography runs the other way from what one may
    /// expect: joining the project closes it. Questionnaire 999 is paired with ad-hoc trigger 2001,
    /// which is on offer, so its reason can only come from the questionnaire check.
    /// </summary>
    public static TheoryData<string, Savepoint, OfflineProjectDetailsList?, string?> Cases => new()
    {
        { "a diary entry of today", Of(UserInfo.SurveyType.Diary, 1001), Details(), null },
        { "an occasion of today", Of(UserInfo.SurveyType.Occasion, 1001), Details(), null },
        { "yesterday's entry without back dates", Of(UserInfo.SurveyType.Diary, 1001, _today.AddDays(-1)), Details(), "its day 23-12-2026 is over" },
        { "yesterday's entry with back dates", Of(UserInfo.SurveyType.Diary, 1001, _today.AddDays(-1), allowBackDate: 1), Details(), null },
        { "a diary entry done as often as it may be", Of(UserInfo.SurveyType.Diary, 1001), Details(diaryCompleted: 2), "it was completed 2 times, its limit" },
        { "a diary entry done once of two", Of(UserInfo.SurveyType.Diary, 1001), Details(diaryCompleted: 1), null },
        { "an open ad-hoc survey", Of(UserInfo.SurveyType.Adhoc, 2001), Details(), null },
        { "an answered ad-hoc survey", Of(UserInfo.SurveyType.Adhoc, 2001), Details(adhocStatus: "Completed"), "it was completed" },
        { "an ad-hoc survey whose window closed", Of(UserInfo.SurveyType.Adhoc, 2001), Details(end: "2026-12-23"), "its window closed on 23-12-2026" },
        { "an ad-hoc survey whose window opens later", Of(UserInfo.SurveyType.Adhoc, 2001), Details(start: "2026-12-25"), "its window opens on 25-12-2026" },
        { "an ad-hoc survey no longer offered", Of(UserInfo.SurveyType.Adhoc, 2002), Details(), "the project offers ad-hoc survey 2002 no more" },
        { "the demography of a project not joined", Of(UserInfo.SurveyType.Demography, 0), Details(registered: false), null },
        { "the demography of a joined project", Of(UserInfo.SurveyType.Demography, 0), Details(registered: true), "the project was joined, its demography questionnaire is done" },
        { "a questionnaire the project no longer has", new Savepoint { questionnaireId = 999, surveyType = (int)UserInfo.SurveyType.Adhoc, triggerSurveyId = 2001 }, Details(),
            "the project has no questionnaire 999 any more" },
        { "no details", Of(UserInfo.SurveyType.Diary, 1001), null, "the project's details cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_savepoint_is_offered_only_while_its_survey_can_be_answered(string what, Savepoint savepoint, OfflineProjectDetailsList? details, string? reason)
    {
        // The case name has no influence on the result; it labels the row in the test output.
        Assert.NotEmpty(what);
        Assert.Equal(reason, SavepointRule.ClosedReason(savepoint, details, _today));
    }
}
