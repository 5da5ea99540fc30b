/*
 * Drives the ad-hoc tab through a started DiaryApp: how its items look, and what happens when one
 * is started in the app or in the browser. A test hands its surveys to StartOnTab, finds an item
 * by name with ItemOf, clicks it and then reads the session, the callbacks listener, the tab bar
 * and the stored details. Ids are often set to other values beforehand, so that a changed or an
 * untouched one can be told apart.
 */
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Platform;
using PanelDiary.App.Schedule;
using PanelDiary.App.Survey;
using PanelDiary.Desktop.Platform;
using UIFramework;

namespace PanelDiary.App.Tests.Diary;

/// <summary>The ad-hoc tab: its list, an in-app survey answered once, a hosted one opened in the in-app browser.</summary>
public class AdHocTabTests
{
    /// <summary>
    /// The link already carries a query, so the test of the opened address shows that the ending is
    /// added after it.
    /// </summary>
    private const string HostedLink = "http://127.0.0.1:9/hosted/survey/9?r=42";

    /// <summary>
    /// The surveys must be in the details before the start, since the tab is opened right after
    /// landing. The caller owns the returned app and disposes it.
    /// </summary>
    private static DiaryApp StartOnTab(params AdHocRespondentSurveyDetail[] surveys)
    {
        var app = DiaryApp.Start(DiaryApp.Details(adhoc: surveys.ToList()));
        app.LandHome();
        app.Host.Click(TopNavigationPanel.SurveysButtonName);
        return app;
    }

    /// <summary>
    /// Single throws when no item or more than one has the name, so the surveys of one test need
    /// different names.
    /// </summary>
    private static AdHocSurveyItem ItemOf(DiaryApp app, string name) => app.AdHoc.List.Items.Single(i => i.SurveyData!.surveyName == name);

    /// <summary>
    /// In these rows an in-app survey has 1 as its third argument and no link, a hosted one 0 and a
    /// link. The attempted status "Completed" is what makes a row answered.
    /// </summary>
    public static TheoryData<string, AdHocRespondentSurveyDetail, bool> ItemCases => new()
    {
        // case, survey, answered already
        { "in the app, not answered", DiaryApp.AdhocOf(11, "Breakfast", 1), false },
        { "hosted, not answered", DiaryApp.AdhocOf(12, "Local shops", 0, HostedLink), false },
        { "in the app, answered", DiaryApp.AdhocOf(13, "Lunch", 1, attempted: "Completed"), true },
        { "hosted, answered", DiaryApp.AdhocOf(14, "Web shops", 0, HostedLink, attempted: "Completed"), true },
    };

    [Theory]
    [MemberData(nameof(ItemCases))]
    public void An_item_shows_name_description_points_and_kind_and_an_answered_one_cannot_be_started_and_shows_no_kind(
        string @case, AdHocRespondentSurveyDetail survey, bool answered)
    {
        // The second survey is never answered, so the header count is 2 when the survey under test
        // is open and 1 when it is answered. It also keeps the list from being without open
        // surveys.
        using var app = StartOnTab(survey, DiaryApp.AdhocOf(99, "Other", 1));
        var item = ItemOf(app, survey.surveyName!);

        app.Host.ExpectText(survey.surveyName!);
        app.Host.ExpectText(survey.surveyStatus!.name!);
        app.Host.ExpectText("+ " + survey.surveyPoints);
        Assert.Equal(!answered, item.TypeShown);
        Assert.Equal(!answered, item.TakeSurveyButton.Interactable);
        Assert.Equal(answered ? AdHocSurveyView.CompletedColor : AdHocSurveyItem.PendingColor, item.IndicatorColor);
        // The first header counts what is still to answer.
        Assert.Equal("Surveys (" + (answered ? 1 : 2) + ")", app.AdHoc.Headers[0].Label.Text);
        Assert.False(app.AdHoc.NoSurveysShown, @case);
    }

    [Fact]
    public void A_project_without_adhoc_surveys_shows_the_notice_and_the_second_header_shows_nothing()
    {
        using var app = StartOnTab();
        Assert.True(app.AdHoc.NoSurveysShown);
        app.Host.ExpectText(AdHocSurveyView.NoSurveysText);

        // A second app is needed because the first has no surveys: an empty list under the other
        // header proves something only when the first header has one to show.
        using var other = StartOnTab(DiaryApp.AdhocOf(11, "Breakfast", 1));
        other.Host.Click(AdHocSurveyView.OtherSurveysButtonName);
        Assert.Empty(other.AdHoc.List.Items);
        Assert.False(other.Host.Shows("Breakfast"));
        Assert.True(other.AdHoc.Headers[1].IndicatorShown);
        Assert.False(other.AdHoc.Headers[0].IndicatorShown);
    }

    [Fact]
    public void An_in_app_survey_runs_with_its_ids_is_credited_once_and_then_shows_as_answered_and_cannot_start_again()
    {
        using var app = StartOnTab(DiaryApp.AdhocOf(11, "Breakfast", 1, points: 100));
        // Offline, so that the points update's sync stays on the device.
        app.Session._networkStatus = UserInfo.NetworkStatus.Offline;
        // 5 is a leftover from an earlier run. Reading 11 below then proves that starting the
        // survey wrote its own trigger id.
        app.Session.SetTriggerSurveyId(5);

        app.Host.Host.Click(ItemOf(app, "Breakfast").TakeSurveyButton);
        app.Host.WaitUntilShown<SurveyScreen>();

        Assert.Equal(DiaryApp.AdhocId, app.Session.QuestionnaireId);
        Assert.Equal(11, app.Session.TriggerSurveyId);
        Assert.True(app.Session.isInternalSurvey);
        // Equality to the millisecond holds because the timer's start and this reading come from
        // the same host clock, with no time passing between them.
        Assert.Equal(app.Host.Time.GetUtcNow().ToUnixTimeMilliseconds(), app.Host.Services.SurveyTimer.startTime);
        Assert.Equal(11, app.Callbacks.surveyData!.triggerSurveyId);
        Assert.False(app.Surveys._isBarcodeHistory || app.Surveys._isContinueWithoutScan);
        app.Host.ExpectText("Do you eat breakfast at home?");

        app.Host.Host.ClickText("Yes");
        app.Host.Click(SurveyScreen.NextButtonName);
        app.Host.Click(SurveyScreen.DoneButtonName);
        app.Host.Step(2);

        // 100 points credited over a balance of 100: congratulated, standing taken, back on the diary.
        Assert.True(app.Host.AlertOne.IsActive);
        app.Host.ExpectText(string.Format(VevazoroSurveyCallbacklistener.EarnedPointsFallback, 100));
        // The session's balance and the stored details are checked apart: the session holds 100 +
        // 100 = 200 here, and the stored points are read at the end, after the attempt to start
        // again.
        Assert.Equal(200, app.Session.AvailablePoints);
        Assert.True(app.Diary.ActiveInHierarchy);
        Assert.Equal("Completed", app.ReadDetails().adhocSurveyList![0].attemptedStatus);
        // The points update during the save takes the respondent's standing (its questionnaire id is the
        // demography one, 0): the run's own id still names what was saved and why its savepoint went.
        Assert.Single(app.Host.Logs, l => l.Message.EndsWith(" removed: the answers of questionnaire " + DiaryApp.AdhocId + " were saved", StringComparison.Ordinal));

        app.Host.Click(AlertMessageOne.CloseButtonName);
        app.Host.Click(TopNavigationPanel.SurveysButtonName);
        var item = ItemOf(app, "Breakfast");
        Assert.False(item.TakeSurveyButton.Interactable);
        // Called directly, this goes past the disabled button, so the item itself must refuse an
        // answered survey. If it did not, the survey screen would open and the points could be
        // credited a second time.
        item.OnButtonClick();
        app.Host.Step(2);
        Assert.False(app.Host.IsShown<SurveyScreen>());
        Assert.Equal(200, app.ReadDetails().respondentDetails!.points);
    }

    [Fact]
    public void A_hosted_survey_opens_its_link_with_the_no_product_ending_and_leaves_the_sessions_ids_as_they_were()
    {
        using var app = StartOnTab(DiaryApp.AdhocOf(12, "Local shops", 0, HostedLink, points: 150));
        // 5 and 6 differ from the survey's own id 12, so the check below would notice if opening a
        // hosted link wrote its ids to the session as an in-app run does.
        app.Session.SetTriggerSurveyId(5);
        app.Session.SetQuestionnaireSurveyId(6);
        var browser = (OverlayBrowser)app.Host.Services.Device.Browser;

        app.Host.Host.Click(ItemOf(app, "Local shops").TakeSurveyButton);
        app.Host.Step();

        Assert.True(browser.IsOpen);
        // The ending belongs only to the address given to the browser. The listener's copy,
        // checked further down, must stay without it.
        Assert.Equal(HostedLink + AdHocSurveyItem.HostedLinkEnding, browser.Address);
        Assert.Equal((5, 6, false), (app.Session.TriggerSurveyId, app.Session.QuestionnaireId, app.Session.isInternalSurvey));
        // The listener keeps the link as stored, with the survey's trigger and points.
        Assert.Equal((HostedLink, 12, 150), (app.Callbacks.surveyData!.hyperLink, app.Callbacks.surveyData.triggerSurveyId, app.Callbacks.surveyData.surveyPoints));
        Assert.True(app.TabBar.BackButtonShown);

        // Closing the browser ends the hosted survey's flow: back on the diary with the tabs.
        browser.Close();
        // The end of the flow is looked at one step after the closing, so the app has had a step
        // to bring back the diary and the tabs.
        app.Host.Step();
        Assert.True(app.Diary.ActiveInHierarchy);
        Assert.True(app.TabBar.TabsShown);
        Assert.False(app.TabBar.BackButtonShown);
    }

    /// <summary>
    /// Two ways for a link to fail: it is empty, or it has a bracket where the colon after the
    /// scheme belongs and so is no absolute address.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("http(//127.0.0.1:9/hosted/survey/9?r=42")]
    public void A_hosted_survey_whose_link_cannot_be_opened_says_so_and_leaves_the_tabs_on_the_adhoc_tab(string link)
    {
        using var app = StartOnTab(DiaryApp.AdhocOf(12, "Local shops", 0, link, points: 150));
        var browser = (OverlayBrowser)app.Host.Services.Device.Browser;

        app.Host.Host.Click(ItemOf(app, "Local shops").TakeSurveyButton);
        app.Host.Step();

        // A failed opening must leave no trace of the hosted flow: no open browser and no back
        // button, only the alert with the text for a survey that cannot open.
        Assert.False(browser.IsOpen);
        Assert.True(app.Host.IsShown<AlertMessageOne>());
        Assert.Equal(AppTexts.Get(TextKeys.SurveyCannotOpen), app.Host.Services.Popups!.GetPanel<AlertMessageOne>()!.BodyText);
        // The respondent stays where they were: the tabs, not a back button, with the ad-hoc tab marked.
        Assert.False(app.TabBar.BackButtonShown);
        Assert.True(app.TabBar.TabsShown);
        Assert.Equal(TopNavigationPanel.AdHocTab, app.TabBar.IndicatorTab);
    }

    [Fact]
    public void Back_in_the_app_the_tab_reads_its_surveys_again()
    {
        using var app = StartOnTab(DiaryApp.AdhocOf(11, "Breakfast", 1));
        Assert.True(ItemOf(app, "Breakfast").TakeSurveyButton.Interactable);
        // Only the stored details change here, behind the back of the running tab. The button was
        // active just before, so its later state can come only from reading the details again.
        app.WriteDetails(DiaryApp.Details(adhoc: [DiaryApp.AdhocOf(11, "Breakfast", 1, attempted: "Completed")]));

        // Focus is lost first so that gaining it is a real return to the app, which is what sets
        // off the new reading.
        app.Host.Host.LoseFocus();
        app.Host.Host.GainFocus();

        Assert.False(ItemOf(app, "Breakfast").TakeSurveyButton.Interactable);
        Assert.True(app.Host.Logged("calendar on focus True"));
    }
}
