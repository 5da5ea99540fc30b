/*
 * Presses diary entries on chosen days and checks where the app goes next. Start writes a diary
 * with one entry a day and lands on the diary tab; Press then selects a day and presses its entry.
 * With one entry a day the triggers follow the calendar, so the first day is 1001, the second
 * 1002, and a trigger id tells which day was opened. The outcome depends on the date, the
 * completed counts of that day and the day before, the age of yesterday's product file and the
 * project's habits flag, and the tests vary these one by one.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Schedule;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using UIFramework;

namespace PanelDiary.App.Tests.Diary;

/// <summary>
/// Pressing a diary entry: the day rule, and how the day goes on (occasion questionnaire, yesterday's
/// occasion reused, the checkpoint). The clock stands at Friday 5 March 2021, 09:00 UTC unless a case says otherwise.
/// </summary>
public class DiaryDayTests
{
    /// <summary>
    /// Has to match the text of the occasion questionnaire in DiaryApp.ChoiceQuestionnaires, since
    /// finding it on screen is the proof that this questionnaire was opened.
    /// </summary>
    private const string OccasionQuestion = "Did you shop in a supermarket?";

    /// <summary>
    /// Only a hosted diary gets a link, and an internal one an empty string. Without a value for
    /// now, the default clock applies.
    /// </summary>
    private static DiaryApp Start(DateTime start, int days, int allowBackDate = 1, DateTimeOffset? now = null, int isInternal = 1,
        Action<RespondentSurveyDetail>? change = null, bool habits = true)
    {
        var diary = DiaryApp.DiaryOf(301, "Shopping diary", start, days, perDay: 1, firstTrigger: 1001, isInternal: isInternal,
            allowBackDate: allowBackDate, link: isInternal == 1 ? "" : "http://127.0.0.1:9/d/1?r=42");
        // Runs before the details are serialized, which is the only moment when a change to this
        // object still reaches the app.
        change?.Invoke(diary);
        return DiaryApp.Start(DiaryApp.Details([diary], habits: habits), now).LandHome();
    }

    /// <summary>Taps the day and presses its first entry.</summary>
    private static void Press(DiaryApp app, DateTime day)
    {
        // Selects the day by calling the strip's handler and not by a click, so days outside the
        // visible week can be chosen as well. The frame after it lets the list change before its
        // first entry is taken.
        app.Diary.Strip.OnDateButtonClick(day);
        app.Host.Step();
        app.Host.Host.Click(app.Diary.Surveys.Items[0].StartButton);
        app.Host.Step(2);
    }

    /// <summary>
    /// Several pairs are picked so that comparing day numbers alone would give the wrong answer. On
    /// 5 January, 31 December would look like a future day because 31 is more than 5; on 5 March, 5
    /// February would look like today.
    /// </summary>
    public static TheoryData<string, DateTimeOffset, DateTime, int, string?> DayRuleCases => new()
    {
        // case, now, day pressed, allowBackDate, refusal shown (null: the occasion questionnaire opens)
        { "today", new(2021, 3, 5, 9, 0, 0, TimeSpan.Zero), new(2021, 3, 5), 0, null },
        { "tomorrow", new(2021, 3, 5, 9, 0, 0, TimeSpan.Zero), new(2021, 3, 6), 1, SurveyItem.FutureDateFallback },
        { "yesterday, back dates refused", new(2021, 3, 5, 9, 0, 0, TimeSpan.Zero), new(2021, 3, 4), 0, SurveyItem.BackDateFallback },
        { "yesterday, back dates allowed", new(2021, 3, 5, 9, 0, 0, TimeSpan.Zero), new(2021, 3, 4), 1, null },
        { "in January, a day of December before", new(2021, 1, 5, 9, 0, 0, TimeSpan.Zero), new(2020, 12, 31), 0, SurveyItem.BackDateFallback },
        { "in December, a day of January after", new(2020, 12, 31, 9, 0, 0, TimeSpan.Zero), new(2021, 1, 5), 1, SurveyItem.FutureDateFallback },
        { "the 5th of the month before", new(2021, 3, 5, 9, 0, 0, TimeSpan.Zero), new(2021, 2, 5), 0, SurveyItem.BackDateFallback },
    };

    [Theory]
    [MemberData(nameof(DayRuleCases))]
    public void The_day_rule_refuses_future_days_and_refused_back_dates_by_the_whole_date(string @case, DateTimeOffset now, DateTime day,
        int allowBackDate, string? refusal)
    {
        // Starting on 1 December 2020, 120 days reach to 30 March 2021, so every day in the cases
        // has an entry and a refusal cannot come from an empty list.
        using var app = Start(new DateTime(2020, 12, 1), days: 120, allowBackDate, now);
        // A marker that belongs to no entry of this diary: a refused press must leave it in place,
        // an accepted one must replace it.
        app.Session.SetTriggerSurveyId(5);

        Press(app, day);

        if (refusal == null)
        {
            Assert.True(app.Host.IsShown<SurveyScreen>(), @case);
            app.Host.ExpectText(OccasionQuestion);
            Assert.Equal(DiaryApp.OccasionId, app.Session.QuestionnaireId);
            // The trigger is the first one plus the days since the start. For 5 March that is 31 +
            // 31 + 28 + 4 = 94, so 1095.
            Assert.Equal(1001 + (day - new DateTime(2020, 12, 1)).Days, app.Session.TriggerSurveyId);
            return;
        }
        Assert.True(app.Host.AlertOne.IsActive, @case);
        Assert.Equal((SurveyItem.WarningFallback, refusal), (app.Host.AlertOne.HeaderText, app.Host.AlertOne.BodyText));
        Assert.False(app.Host.IsShown<SurveyScreen>());
        Assert.Equal(5, app.Session.TriggerSurveyId);
    }

    [Fact]
    public void An_entry_at_its_daily_limit_cannot_be_pressed_and_an_answered_one_shows_no_type()
    {
        // The daily limit is DiaryOf's default of 3. The first day reaches it with three
        // completions, while the second stays one below with two and must remain open.
        using var app = Start(new DateTime(2021, 3, 5), days: 2, change: d =>
        {
            d.surveyDiary!.surveyDiaryDays![0].surveyDiaryDayDetails![0].completedCount = 3;
            d.surveyDiary.surveyDiaryDays[0].surveyDiaryDayDetails![0].attemptedStatus = "Completed";
            d.surveyDiary.surveyDiaryDays[1].surveyDiaryDayDetails![0].completedCount = 2;
        });
        var today = app.Diary.Surveys.Items.Single();
        Assert.False(today.StartButton.Interactable);
        Assert.False(today.TypeShown);
        Assert.Equal(SurveyItem.DisabledColor, today.IndicatorColor);

        // The next day's entry can be pressed although its date lies ahead: the button reflects
        // only the limit, and the day rule is applied at the press.
        app.Diary.Strip.OnDateButtonClick(new DateTime(2021, 3, 6));
        var tomorrow = app.Diary.Surveys.Items.Single();
        Assert.True(tomorrow.StartButton.Interactable);
        Assert.True(tomorrow.TypeShown);
        app.Host.ExpectText(nameof(SurveyTypeEnum.DigitalDiary));
    }

    [Fact]
    public void A_hosted_entry_pressed_offline_shows_the_offline_alert_and_leaves_the_sessions_ids()
    {
        using var app = Start(new DateTime(2021, 3, 5), days: 1, isInternal: 0);
        // Set after landing, so only the press meets the offline state. The markers 5 and 6 then
        // show that the alert comes before any change to the session.
        app.Session._networkStatus = UserInfo.NetworkStatus.Offline;
        app.Session.SetTriggerSurveyId(5);
        app.Session.SetQuestionnaireSurveyId(6);

        Press(app, new DateTime(2021, 3, 5));

        Assert.Equal(SurveyItem.OfflineFallback, app.Host.AlertOne.BodyText);
        Assert.Equal((5, 6), (app.Session.TriggerSurveyId, app.Session.QuestionnaireId));
        Assert.False(app.Host.IsShown<SurveyScreen>());
    }

    /// <summary>
    /// The cases at 11.9 and 12.1 hours enclose a limit of twelve hours. Three things must hold
    /// together for the question to appear: yesterday is completed, its file is recent and the
    /// project remembers habits. Every other case lacks exactly one of them.
    /// </summary>
    public static TheoryData<string, bool, double?, bool, string> PreviousDayCases => new()
    {
        // case, yesterday's entry completed, age of yesterday's product file in hours (null: none), habits remembered, outcome
        { "yesterday not answered", false, 3, true, "occasion" },
        { "recent file, habits remembered", true, 3, true, "ask" },
        { "file just inside the threshold", true, 11.9, true, "ask" },
        { "file just past the threshold", true, 12.1, true, "occasion" },
        { "old file", true, 13, true, "occasion" },
        { "no file", true, null, true, "occasion" },
        { "habits not remembered", true, 3, false, "occasion" },
    };

    [Theory]
    [MemberData(nameof(PreviousDayCases))]
    public void A_fresh_day_offers_yesterdays_occasion_only_after_a_recent_answered_yesterday_of_a_project_that_remembers_habits(
        string @case, bool yesterdayDone, double? fileHours, bool habits, string outcome)
    {
        // The diary starts the day before the clock's date, so trigger 1001 is yesterday and 1002
        // is today.
        using var app = Start(new DateTime(2021, 3, 4), days: 2, habits: habits, change: d =>
        {
            if (yesterdayDone) d.surveyDiary!.surveyDiaryDays![0].surveyDiaryDayDetails![0].completedCount = 1;
        });
        // The age is set through the record's creation time, counted back from the fake clock.
        // From 09:00, 11.9 hours lead to 21:06 and 12.1 hours to 20:54 of the day before.
        if (fileHours is { } hours)
            app.WriteProductFile(1001, new SurveyItemResponses { triggerSurveyId = 1001, fileCreatedAt = app.Host.Time.GetLocalNow().DateTime.AddHours(-hours) });

        Press(app, new DateTime(2021, 3, 5));

        if (outcome == "ask")
        {
            Assert.True(app.Host.AlertTwo.IsActive, @case);
            Assert.Equal((SurveyItem.ReuseHeaderFallback, SurveyItem.ReuseBodyFallback), (app.Host.AlertTwo.HeaderText, app.Host.AlertTwo.BodyText));
            Assert.False(app.Host.IsShown<SurveyScreen>());
        }
        else
        {
            Assert.False(app.Host.AlertTwo.IsActive, @case);
            Assert.True(app.Host.IsShown<SurveyScreen>(), @case);
            app.Host.ExpectText(OccasionQuestion);
        }
        // Holds for both outcomes: the session already carries today's trigger while the question
        // is still open.
        Assert.Equal(1002, app.Session.TriggerSurveyId);
    }

    [Fact]
    public void Yes_to_yesterdays_occasion_stores_an_occasion_marked_with_yesterdays_trigger_and_goes_to_the_products()
    {
        using var app = Start(new DateTime(2021, 3, 4), days: 2, change: d => d.surveyDiary!.surveyDiaryDays![0].surveyDiaryDayDetails![0].completedCount = 1);
        app.WriteProductFile(1001, new SurveyItemResponses { triggerSurveyId = 1001, fileCreatedAt = app.Host.Time.GetLocalNow().DateTime.AddHours(-3) });
        var productSteps = 0;
        // Subscribed before the press, so a product step requested too early, ahead of the answer,
        // would be counted as well.
        app.Offline.BarcodeSelectionRequested += () => productSteps++;
        Press(app, new DateTime(2021, 3, 5));

        app.Host.Click(AlertMessageTwo.YesButtonName);
        app.Host.Step();

        Assert.Equal(1, productSteps);
        Assert.False(app.Host.IsShown<SurveyScreen>());
        Assert.Equal(DiaryApp.ProductId, app.Session.QuestionnaireId);
        // Answers are stored under the respondent's id. Single makes the test fail both when no
        // answer was written and when there is more than one.
        var folder = Path.Combine(app.Host.DataPath, OfflineJsonParser.ResourcesFolder, DiaryApp.RespondentId.ToString(), StoreKeys.CreateQuestionnaireResponse);
        var answer = StoreJson.Deserialize<DemoGraphyAnswers>(File.ReadAllText(Directory.GetFiles(folder, "*.txt").Single()))!;
        Assert.Equal((DiaryApp.OccasionId, 1002), (answer.questionnaireId, answer.triggerSurveyId));
        // The link to yesterday is checked in the raw JSON, which fixes the stored property names
        // too. The answer itself belongs to today's trigger 1002, and 1001 appears only as its
        // source.
        var text = File.ReadAllText(Directory.GetFiles(folder, "*.txt").Single());
        Assert.Contains("\"isSameAsYesterdaysOccasion\":true", text);
        Assert.Contains("\"yesterdaysTriggerSurveyId\":1001", text);
        Assert.False(app.TabBar.TabsShown);
        Assert.True(app.TabBar.BackButtonShown);
    }

    [Fact]
    public void No_to_yesterdays_occasion_runs_the_occasion_questionnaire()
    {
        // The same starting point as for the answer Yes, with yesterday completed and a file three
        // hours old, so only the button pressed makes the difference.
        using var app = Start(new DateTime(2021, 3, 4), days: 2, change: d => d.surveyDiary!.surveyDiaryDays![0].surveyDiaryDayDetails![0].completedCount = 1);
        app.WriteProductFile(1001, new SurveyItemResponses { triggerSurveyId = 1001, fileCreatedAt = app.Host.Time.GetLocalNow().DateTime.AddHours(-3) });
        Press(app, new DateTime(2021, 3, 5));

        app.Host.Click(AlertMessageTwo.NoButtonName);
        app.Host.Step(2);

        Assert.True(app.Host.IsShown<SurveyScreen>());
        app.Host.ExpectText(OccasionQuestion);
        Assert.Equal(DiaryApp.OccasionId, app.Session.QuestionnaireId);
        var item = app.Diary.Surveys.Items[0];
        // The entry remembers the refusal: the reuse flag is off and selectedNo is on.
        Assert.Equal((false, true), (item.isYesterdaySurveyTaken, item.selectedNo));
    }

    public static TheoryData<string, bool> StartedDayCases => new()
    {
        { "yesterday answered", true },
        { "yesterday not answered", false },
    };

    /// <summary>
    /// Today's own completed count decides, whatever yesterday's says. Both cases must therefore
    /// end at the checkpoint, without the question about yesterday's occasion.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartedDayCases))]
    public void A_day_already_started_opens_its_own_checkpoint(string @case, bool yesterdayDone)
    {
        using var app = Start(new DateTime(2021, 3, 4), days: 2, change: d =>
        {
            if (yesterdayDone) d.surveyDiary!.surveyDiaryDays![0].surveyDiaryDayDetails![0].completedCount = 1;
            d.surveyDiary!.surveyDiaryDays![1].surveyDiaryDayDetails![0].completedCount = 1;
        });
        // Only trigger 1002 gets a file, so the product text below can come from no other day than
        // today.
        app.WriteProductFile(1002, new SurveyItemResponses
        {
            triggerSurveyId = 1002,
            products = [new Products.ProductData { productDescription = "Gutshof rye bread" }],
        });

        Press(app, new DateTime(2021, 3, 5));

        Assert.True(app.Host.IsShown<CheckPointView>(), @case);
        Assert.Equal("Gutshof rye bread \n", app.Host.Screen<CheckPointView>().ProductsText);
        // From the checkpoint the day goes on with products, so the session holds the product
        // questionnaire and not the occasion's.
        Assert.Equal(DiaryApp.ProductId, app.Session.QuestionnaireId);
        Assert.Equal(1002, app.Session.TriggerSurveyId);
    }
}
