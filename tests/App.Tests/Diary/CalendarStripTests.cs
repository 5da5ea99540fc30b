/*
 * Exercises the diary tab's week strip together with the day's survey list, the nothing-to-add
 * mark and the offer to sync waiting answers. Start builds a diary around a chosen "now" and lands
 * on the home screen, and the tests then move through weeks and days by clicks, drags or direct
 * date calls. The sync tests first need an answer file on the device and a completed sync status,
 * then an event such as the internet or the focus coming back. The last theory takes away one
 * condition at a time from that state.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Schedule;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine.Rendering;
using UIFramework;

namespace PanelDiary.App.Tests.Diary;

/// <summary>The diary tab's week strip: week texts, week changes by button and swipe, dots, the nothing-to-add mark and the sync offer.</summary>
public class CalendarStripTests
{
    /// <summary>
    /// The diary begins ten days before today, so today is day 11, at index 10, and days exist on
    /// both sides of it. The change runs before the details are handed to the app, so the strip is
    /// built from the changed diary.
    /// </summary>
    private static DiaryApp Start(DateTimeOffset now, Action<RespondentSurveyDetail>? change = null, int perDay = 2)
    {
        var today = now.Date;
        var diary = DiaryApp.DiaryOf(301, "Shopping diary", today.AddDays(-10), days: 30, perDay, firstTrigger: 1001);
        change?.Invoke(diary);
        return DiaryApp.Start(DiaryApp.Details([diary]), now).LandHome();
    }

    /// <summary>
    /// Its week runs from Sunday 28 February to Saturday 6 March 2021, so the week before lies
    /// wholly in February.
    /// </summary>
    private static readonly DateTimeOffset Friday = new(2021, 3, 5, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The first row crosses a year, the second only a month and the third neither: Wednesday 10
    /// March 2021 lies in the week of 7 to 13 March, which needs one month name and one year.
    /// </summary>
    public static TheoryData<DateTimeOffset, DateTime, string, string> WeekTexts => new()
    {
        // now, Sunday of its week, month text, year text
        { new(2025, 1, 1, 9, 0, 0, TimeSpan.Zero), new(2024, 12, 29), "Dec-Jan", "2024-2025" },
        { new(2021, 4, 1, 9, 0, 0, TimeSpan.Zero), new(2021, 3, 28), "Mar-Apr", "2021" },
        { new(2021, 3, 10, 9, 0, 0, TimeSpan.Zero), new(2021, 3, 7), "Mar", "2021" },
    };

    [Theory]
    [MemberData(nameof(WeekTexts))]
    public void The_week_runs_from_Sunday_and_names_both_months_and_both_years_where_it_crosses_them(DateTimeOffset now, DateTime sunday,
        string month, string year)
    {
        // Month names depend on the culture, so it is fixed until the test ends. Otherwise
        // "Dec-Jan" would fail on a machine set to another language.
        using var _ = new CultureScope("en-US");
        using var app = Start(now);
        var strip = app.Diary.Strip;

        Assert.Equal(Enumerable.Range(0, 7).Select(i => sunday.AddDays(i)), strip.Week.Select(d => d.CurrentDate));
        Assert.Equal(Enumerable.Range(0, 7), strip.Week.Select(d => d.DayInWeek));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => sunday.AddDays(i).Day.ToString()), strip.DayButtons.Select(b => b.Label));
        Assert.Equal((month, year), (strip.MonthText, strip.YearText));
        // Today is selected and its list shown.
        Assert.Equal(now.Date, strip.dateCurrentSelected);
        // Comparing with a list of one date also proves that no other day is selected.
        Assert.Equal([now.Date], strip.DayButtons.Where(b => b.Selected).Select(b => b.Date));
        Assert.Equal(DateOnly.FromDateTime(now.Date), app.Diary.Surveys.ActiveDate);
    }

    public static TheoryData<string, float, int> Swipes => new()
    {
        // case, sideways move of the finger, weeks moved
        { "left by 60", -60, 1 },
        { "left by 40", -40, 0 },
        { "right by 60", 60, -1 },
        { "right by 40", 40, 0 },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_swipe_beyond_50_units_changes_the_week_and_a_shorter_one_does_nothing(string @case, float dx, int weeks)
    {
        using var app = Start(Friday);
        var strip = app.Diary.Strip;
        var anchor = strip.dtSelected;
        var rect = strip.DayButtons[3].Rect;

        // The drag starts in the middle of the fourth day button and keeps its height, so only the
        // sideways distance decides. It also shows that a swipe may begin on a button.
        app.Host.Host.Drag(rect.X + rect.Width / 2, rect.Y + 10, rect.X + rect.Width / 2 + dx, rect.Y + 10);

        Assert.True(anchor.AddDays(7 * weeks) == strip.dtSelected, @case);
        // Taking away the weekday number (Sunday is 0) gives the week's first day. From Friday 5
        // March, a swipe left by 60 leads to 12 March, and 12 - 5 is Sunday the 7th.
        Assert.Equal(anchor.AddDays(7 * weeks).AddDays(-(int)anchor.DayOfWeek), strip.Week[0].CurrentDate);
    }

    [Fact]
    public void A_week_of_the_previous_month_selects_no_day_and_the_list_keeps_todays_surveys_and_the_arrows_come_back()
    {
        using var app = Start(Friday);
        var strip = app.Diary.Strip;

        // Changing the week moves only what the strip shows. The chosen day stays today, which is
        // why the list does not change and the mark returns with the week.
        app.Host.Click(DigCalendar.PrevWeekButtonName);
        Assert.Equal(new DateTime(2021, 2, 21), strip.Week[0].CurrentDate);
        Assert.DoesNotContain(strip.DayButtons, b => b.Selected);
        Assert.Equal(DateOnly.FromDateTime(Friday.Date), app.Diary.Surveys.ActiveDate);
        // With two entries a day and ids counted from 1001, day 11 starts at 1001 + 10 * 2 = 1021.
        Assert.Equal([1021, 1022], app.Diary.Surveys.Items.Select(i => i.SurveyData!.triggerSurveyId));

        app.Host.Click(DigCalendar.NextWeekButtonName);
        Assert.Equal([Friday.Date], strip.DayButtons.Where(b => b.Selected).Select(b => b.Date));
        Assert.Equal(Friday.Date, strip.dateCurrentSelected);
    }

    [Fact]
    public void A_day_whose_entries_are_all_done_has_a_green_dot_one_with_an_unfinished_entry_a_black_one_and_a_day_without_entries_none()
    {
        // Today (5 March) is day 11 of the diary: both entries done; tomorrow one of two.
        using var app = Start(Friday, d =>
        {
            foreach (var detail in d.surveyDiary!.surveyDiaryDays![10].surveyDiaryDayDetails!) detail.completedCount = 1;
            // One entry is completed twice and the other not at all. Two completions over two
            // entries would look finished if they were summed, so the black dot shows that each
            // entry has to be done.
            d.surveyDiary.surveyDiaryDays[11].surveyDiaryDayDetails![0].completedCount = 2;
            // Removing 17 of the 30 days from index 13 leaves 13, from 23 February to 7 March. The
            // number of days is set to match the shortened list.
            d.surveyDiary.surveyDiaryDays.RemoveRange(13, 17);
            d.surveyDiary.noOfDays = 13;
        });
        var buttons = app.Diary.Strip.DayButtons.ToDictionary(b => b.Date);
        var green = app.Host.Services.Colors!.GetColor(ColorCode.Green);
        var black = app.Host.Services.Colors!.GetColor(ColorCode.Black);
        // If both codes gave the same colour, the dot checks below could not tell a finished day
        // from an unfinished one.
        Assert.NotEqual(green, black);

        Assert.Equal((true, green), (buttons[Friday.Date].DotShown, buttons[Friday.Date].DotColor));
        Assert.Equal((true, black), (buttons[Friday.Date.AddDays(1)].DotShown, buttons[Friday.Date.AddDays(1)].DotColor));
        // Yesterday was left as built, with nothing completed, so a past day with open entries is
        // black as well.
        Assert.Equal((true, black), (buttons[Friday.Date.AddDays(-1)].DotShown, buttons[Friday.Date.AddDays(-1)].DotColor));
        // The diary now ends on Sunday the 7th (its 13th day).
        app.Host.Click(DigCalendar.NextWeekButtonName);
        // The buttons are read again because they stand for other dates after the week change, and
        // the earlier dictionary is keyed by the old ones.
        var next = app.Diary.Strip.DayButtons.ToDictionary(b => b.Date);
        Assert.True(next[new DateTime(2021, 3, 7)].DotShown);
        Assert.False(next[new DateTime(2021, 3, 8)].DotShown);
    }

    [Fact]
    public void Nothing_to_add_marks_a_day_without_completed_entries_and_changes_nothing_on_a_day_with_one()
    {
        // Index 11 is tomorrow. It gets one completed entry while today has none, which gives the
        // test one day of each kind.
        using var app = Start(Friday, d => d.surveyDiary!.surveyDiaryDays![11].surveyDiaryDayDetails![0].completedCount = 1);

        app.Host.Click(DigitalCalenderView.NothingToAddToggleName);
        Assert.True(app.Diary.NothingToAddShown);
        Assert.Equal([DateOnly.FromDateTime(Friday.Date)], app.Diary.NothingToAdd);

        app.Diary.Strip.OnDateButtonClick(Friday.Date.AddDays(1));
        Assert.False(app.Diary.NothingToAddShown);
        // The click must neither mark tomorrow nor touch today's mark, so the set still holds one
        // date afterwards.
        app.Host.Click(DigitalCalenderView.NothingToAddToggleName);
        Assert.False(app.Diary.NothingToAddShown);
        Assert.Single(app.Diary.NothingToAdd);

        // The mark belongs to the date and not to the toggle: it shows again on coming back to
        // today, and a second click there takes the date out of the set.
        app.Diary.Strip.OnDateButtonClick(Friday.Date);
        Assert.True(app.Diary.NothingToAddShown);
        app.Host.Click(DigitalCalenderView.NothingToAddToggleName);
        Assert.False(app.Diary.NothingToAddShown);
        Assert.Empty(app.Diary.NothingToAdd);
    }

    /// <summary>
    /// Puts one answer file where the app looks for answers to sync. It needs a started app, since
    /// the path comes from that app's own file service and offline folder.
    /// </summary>
    private static void WaitingAnswerFile(DiaryApp app)
    {
        var path = app.Host.Services.Files._GetLocation(app.Offline.AnswerFolderLocation + "Answers-6210-0.txt", true, false);
        // File.WriteAllText does not create missing folders, so the folder is made first.
        // CreateDirectory does nothing if it already exists.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{}");
    }

    [Fact]
    public void When_the_internet_comes_back_the_diary_offers_to_sync_waiting_answers_and_cancelling_keeps_the_offer_away()
    {
        using var app = Start(Friday);
        WaitingAnswerFile(app);
        // The offer is made only when no sync is under way, so the status is set before the
        // connection event.
        app.Session.UpdateSyncStatus(UserInfo.Syncing.Completed);

        app.Host.Services.Interactions.OnInternetConnected();
        Assert.True(app.Host.AlertTwo.IsActive);
        Assert.Equal((CalenderView.SyncOfferHeader, CalenderView.SyncOfferBody), (app.Host.AlertTwo.HeaderText, app.Host.AlertTwo.BodyText));

        app.Host.Click(AlertMessageTwo.NoButtonName);
        // Refusing sets the status to in progress although nothing is being synced. That same
        // status holds back the offer when the internet returns again.
        Assert.Equal(UserInfo.Syncing.InProgress, app.Session._syncStatus);
        app.Host.Step();
        app.Host.Services.Interactions.OnInternetConnected();
        Assert.False(app.Host.AlertTwo.IsActive);
    }

    [Fact]
    public void Back_in_the_app_the_diary_marks_today_and_makes_the_sync_offer()
    {
        using var app = Start(Friday);
        WaitingAnswerFile(app);
        app.Session.UpdateSyncStatus(UserInfo.Syncing.Completed);
        // Tomorrow is selected first. Otherwise today would be marked already and the checks at
        // the end would pass without the return doing anything.
        app.Diary.Strip.OnDateButtonClick(Friday.Date.AddDays(1));

        app.Host.Host.LoseFocus();
        // Leaving the app must not make the offer, so the alert seen after the focus returns was
        // raised by the return.
        Assert.False(app.Host.AlertTwo.IsActive);
        app.Host.Host.GainFocus();

        Assert.True(app.Host.AlertTwo.IsActive);
        Assert.Equal(CalenderView.SyncOfferBody, app.Host.AlertTwo.BodyText);
        Assert.Equal([Friday.Date], app.Diary.Strip.DayButtons.Where(b => b.Selected).Select(b => b.Date));
        Assert.Equal(DateOnly.FromDateTime(Friday.Date), app.Diary.Surveys.ActiveDate);
    }

    /// <summary>
    /// Each row breaks one condition of a state in which the offer is otherwise made, as the tests
    /// above show. A new condition for the offer needs its own row here.
    /// </summary>
    public static TheoryData<string, Action<DiaryApp>> NoOfferCases => new()
    {
        { "a questionnaire is shown", a => a.Host.Screens.Activate<SurveyScreen>() },
        { "the more-products question is shown", a => a.Host.Screens.Activate<OccasionalQuesScreen>() },
        { "offline", a => a.Session._networkStatus = UserInfo.NetworkStatus.Offline },
        { "a sync is under way", a => a.Session.UpdateSyncStatus(UserInfo.Syncing.InProgress) },
        { "another tab is open", a => a.Host.Click(TopNavigationPanel.SurveysButtonName) },
        { "no answers wait", a => Directory.Delete(a.Host.Services.Files._GetLocation(a.Offline.AnswerFolderLocation, true, false), true) },
    };

    [Theory]
    [MemberData(nameof(NoOfferCases))]
    public void No_sync_offer_is_made_while(string @case, Action<DiaryApp> change)
    {
        using var app = Start(Friday);
        WaitingAnswerFile(app);
        app.Session.UpdateSyncStatus(UserInfo.Syncing.Completed);
        // The change comes after the file and the status, because some rows undo just those: one
        // sets the sync back to in progress, another deletes the answer folder with the file in
        // it.
        change(app);
        app.Host.Step();

        app.Host.Services.Interactions.OnInternetConnected();

        Assert.False(app.Host.AlertTwo.IsActive, @case);
    }
}
