/*
 * Checks SurveyView, the list that indexes diary entries by date. StoreSurveyData fills the index
 * and replaces what was there, OnDateButtonPress shows the items of one date, and the other
 * queries answer from the stored entries. The tests but the last start the app without diaries and
 * store entries of their own; the last goes through a project's details file and the home screen
 * instead.
 */
using System.Globalization;
using PanelDiary.App.Schedule;
using PanelDiary.App.Survey;

namespace PanelDiary.App.Tests.Diary;

/// <summary>The per-date list under the calendar: the date index and the items of the shown date.</summary>
public class SurveyListTests
{
    /// <summary>
    /// The trigger id identifies an entry in the assertions. By default an entry is not yet
    /// completed and allows back dates.
    /// </summary>
    private static SurveyUIData Entry(DateTime date, int trigger, int completed = 0, int allowBack = 1) => new()
    {
        surveyTitle = "Diary", surveyDescription = "Trip " + trigger, surveyDate = date, triggerSurveyId = trigger,
        completedCount = completed, perDayLimit = 3, allowBackDate = allowBack, isInternal = 1,
    };

    /// <summary>
    /// The caller owns the returned app and has to dispose of it, which the tests do with a using
    /// declaration after taking the pair apart.
    /// </summary>
    private static (DiaryApp App, SurveyView List) Start()
    {
        var app = DiaryApp.Start(DiaryApp.Details()).LandHome();
        return (app, app.Diary.Surveys);
    }

    private static List<int> Shown(SurveyView list) => list.Items.Select(i => i.SurveyData!.triggerSurveyId).ToList();

    [Fact]
    public void The_same_day_of_another_month_shows_that_months_list()
    {
        var (app, list) = Start();
        using var _ = app;
        // Both dates are the fifth, so an index by day number alone would mix them. The entries
        // are at nine o'clock and the presses at midnight, so the time must not count either.
        list.StoreSurveyData([Entry(new DateTime(2021, 1, 5, 9, 0, 0), 1), Entry(new DateTime(2021, 2, 5, 9, 0, 0), 2)]);

        list.OnDateButtonPress(new DateTime(2021, 1, 5));
        list.OnDateButtonPress(new DateTime(2021, 2, 5));

        Assert.Equal([2], Shown(list));
        Assert.Equal(new DateOnly(2021, 2, 5), list.ActiveDate);
    }

    [Fact]
    public void Pressing_the_shown_date_again_builds_nothing_and_a_date_without_entries_shows_the_notice()
    {
        var (app, list) = Start();
        using var _ = app;
        list.StoreSurveyData([Entry(new DateTime(2021, 3, 5, 9, 0, 0), 1), Entry(new DateTime(2021, 3, 5, 18, 0, 0), 2)]);

        list.OnDateButtonPress(new DateTime(2021, 3, 5));
        var builds = list.Builds;
        // Copied, so that a rebuilt list is not compared with itself.
        var items = list.Items.ToList();
        // Another time on the same date still counts as the date shown.
        list.OnDateButtonPress(new DateTime(2021, 3, 5, 23, 59, 0));
        Assert.Equal(builds, list.Builds);
        Assert.Equal(items, list.Items);
        Assert.Equal([1, 2], Shown(list));
        Assert.False(list.NoSurveyShown);

        list.OnDateButtonPress(new DateTime(2021, 3, 6));
        Assert.Empty(list.Items);
        Assert.True(list.NoSurveyShown);
        // A date without entries does not become the active date, although it was pressed.
        Assert.Null(list.ActiveDate);
    }

    [Fact]
    public void The_index_is_found_by_date_whatever_the_culture_at_storing_and_at_lookup()
    {
        var (app, list) = Start();
        using var _ = app;
        // 4 March is 3/4/2021 in the first culture, which the second would read as 3 April. The
        // lookups below try both dates, so an index keyed by culture-dependent text would fail.
        using (new CultureScope("en-US")) list.StoreSurveyData([Entry(new DateTime(2021, 3, 4, 9, 0, 0), 1)]);

        using (new CultureScope("de-DE"))
        {
            Assert.True(list.DoesDateHasAnySurvey(new DateTime(2021, 3, 4)));
            Assert.False(list.DoesDateHasAnySurvey(new DateTime(2021, 4, 3)));
            list.OnDateButtonPress(new DateTime(2021, 3, 4));
        }
        Assert.Equal([1], Shown(list));
    }

    public static TheoryData<string, int[], bool> CompletionCases => new()
    {
        // case, completed counts of the day's entries, all done
        { "every entry done", [1, 2], true },
        { "one entry not done", [1, 0], false },
        { "nothing done", [0, 0], false },
    };

    [Theory]
    [MemberData(nameof(CompletionCases))]
    public void A_day_is_done_when_every_entry_was_completed_at_least_once(string @case, int[] completed, bool done)
    {
        var (app, list) = Start();
        using var _ = app;
        var day = new DateTime(2021, 3, 5, 9, 0, 0);
        // The counts become entries of one day with triggers 1, 2 and so on; a count of 2 is as
        // good as 1.
        list.StoreSurveyData(completed.Select((c, i) => Entry(day, i + 1, c)).ToList());

        Assert.Equal(done, list.IsAllSurveysCompleted(day));
        // A day without entries has nothing left to do.
        Assert.True(list.IsAllSurveysCompleted(day.AddDays(1)), @case);
    }

    [Fact]
    public void The_first_unfinished_date_is_the_first_added_and_back_dates_follow_the_last_entry_stored()
    {
        var (app, list) = Start();
        using var _ = app;
        var today = app.Today;
        // Stored from latest to earliest, so that first added and earliest differ: 8 March is
        // expected, not 7 March. Only the last entry forbids back dates, and it alone decides.
        list.StoreSurveyData([
            Entry(new DateTime(2021, 3, 9), 1, completed: 1),
            Entry(new DateTime(2021, 3, 8), 2),
            Entry(new DateTime(2021, 3, 7), 3, allowBack: 0),
        ]);
        Assert.Equal(new DateTime(2021, 3, 8), list.GetIncompleteSurveyDate(today));
        Assert.False(list.IsBackDateAllowed());

        list.StoreSurveyData([Entry(new DateTime(2021, 3, 9), 1, completed: 1)]);
        // With nothing unfinished, the date passed in comes back. The entries stored before are
        // gone, or 8 March would still be found.
        Assert.Equal(today, list.GetIncompleteSurveyDate(today));
        Assert.True(list.IsBackDateAllowed());
    }

    /// <summary>
    /// Writes a second project's details to disk, switches to it and expects the calendar list to
    /// hold only that project's entry, with nothing left of trigger 1001.
    /// </summary>
    [Fact]
    public void Another_project_chosen_shows_its_own_diary_when_the_tab_shows_again()
    {
        var today = new DateTime(2021, 3, 5);
        using var app = DiaryApp.Start(DiaryApp.Details([DiaryApp.DiaryOf(301, "First project", today, 1, 1, 1001)])).LandHome();
        Assert.Equal([1001], app.Diary.Surveys.Items.Select(i => i.SurveyData!.triggerSurveyId));

        // Another project of the respondent, chosen elsewhere (the settings view): the home screen is told of fresh data.
        const int other = 8;
        var location = app.Host.Services.Files._GetLocation(app.Offline.DetailsFileLocation(other), true, false);
        var details = DiaryApp.Details([DiaryApp.DiaryOf(305, "Second project", today, 1, 1, 5001)]);
        // The details have to carry the same project id as the file location they are written to.
        details.project!.projectId = other;
        Directory.CreateDirectory(Path.GetDirectoryName(location)!);
        File.WriteAllText(location, App.Store.StoreJson.Serialize(details));
        // The offline store and the session each hold the current project, so both are switched
        // before the home screen is told to update.
        app.Offline.chosenProjectId = other;
        app.Session.ProjectId = other;

        app.Home.UpdateData();

        Assert.Equal([5001], app.Diary.Surveys.Items.Select(i => i.SurveyData!.triggerSurveyId));
        app.Host.ExpectText("Second project");
    }
}
