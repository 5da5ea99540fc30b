/*
 * Checks the home screen and its tab bar without a server: landing, switching tabs, the last sync
 * line, refreshing of views, back mode and screens opened over the home screen. Each test starts
 * its own HomeHost and calls LandHome before it touches a view, then acts through button presses
 * or the home screen's methods. The results are read from ShownViews and PressedTabs, which list
 * what is shown and pressed, so comparing them with a single item also proves that nothing else
 * is.
 */
using PanelDiary.App.Account;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App.Tests.Home;

/// <summary>
/// Tabs are known by their index, from 0 for the diary to 4 for the settings; the pressed tabs, the
/// marker and the theory data all use that numbering.
/// </summary>
public class HomeScreenTests
{
    /// <summary>
    /// Kept as text and shown unchanged after the line's prefix, so the tests can compare it
    /// literally.
    /// </summary>
    private const string StoredSyncTime = "05/03/2021 09:00:00";

    [Fact]
    public void Landing_shows_the_project_name_over_the_diary_with_the_diary_tab_selected_and_no_last_sync_line()
    {
        using var app = HomeHost.Start();
        // A sync time is stored so that the missing line on landing is due to the open tab and not
        // to a missing value.
        app.Stored.SetString(StoredKeys.Sync, StoredSyncTime);

        app.LandHome();

        Assert.True(app.TabBar.IsActive);
        Assert.Same(app.Home, app.Host.CurrentScreen);
        app.Host.ExpectText("Shopping diary");
        Assert.Equal([nameof(Schedule.DigitalCalenderView)], app.ShownViews);
        Assert.Equal([0], app.PressedTabs);
        Assert.True(app.TabBar.Indicator.ActiveInHierarchy);
        Assert.Equal(0, app.TabBar.IndicatorTab);
        Assert.False(app.Host.Host.IsVisible(HomeScreen.LastSyncName));
        Assert.True(app.TabBar.TabsShown);
        Assert.False(app.TabBar.BackButtonShown);
    }

    /// <summary>
    /// Each row gives the button to press, the type name of the view it must show and the tab's
    /// index.
    /// </summary>
    public static TheoryData<string, string, int> Tabs => new()
    {
        { TopNavigationPanel.CalenderButtonName, nameof(Schedule.DigitalCalenderView), 0 },
        { TopNavigationPanel.SurveysButtonName, nameof(Schedule.AdHocSurveyView), 1 },
        { TopNavigationPanel.RewardsButtonName, nameof(Rewards.RewardsView), 2 },
        { TopNavigationPanel.UserButtonName, nameof(Rewards.DashBoardView), 3 },
        { TopNavigationPanel.SettingsButtonName, nameof(SettingsView), 4 },
    };

    [Theory]
    [MemberData(nameof(Tabs))]
    public void A_tab_press_shows_its_view_alone_presses_its_tab_alone_and_shows_the_last_sync_only_in_settings(
        string button, string view, int tab)
    {
        // Opens another tab first: the rewards tab, or the user tab when rewards is the one under
        // test. Without that, the diary row would pass simply because landing already shows the
        // diary.
        using var app = HomeHost.Start();
        app.Stored.SetString(StoredKeys.Sync, StoredSyncTime);
        app.LandHome();
        // From another tab, so the previous view has to go.
        app.Host.Click(tab == 2 ? TopNavigationPanel.UserButtonName : TopNavigationPanel.RewardsButtonName);
        // The rewards and dashboard tabs ask the server (none answers here) under the wait screen.
        app.Host.WaitUntil(() => !app.Host.WaitScreen.IsActive && app.Host.Loop.PendingBackgroundWork == 0, 10, "the tab's request to fail");

        app.Host.Click(button);

        Assert.Equal([view], app.ShownViews);
        Assert.Equal([tab], app.PressedTabs);
        Assert.Equal(tab, app.TabBar.IndicatorTab);
        // The marker sits over the pressed tab.
        var marker = app.TabBar.Indicator.Rect;
        var pressed = app.TabBar.Tabs[tab].Rect;
        // Only the marker's horizontal centre has to lie between the tab's edges, so its width and
        // height are free to change.
        Assert.InRange(marker.CenterX, pressed.X, pressed.Right);
        Assert.True(app.Host.Host.IsVisible(HomeScreen.ProjectNameName));
        // The project name shows on each tab, the last sync line on the settings tab alone.
        Assert.Equal(tab == 4, app.Host.Host.IsVisible(HomeScreen.LastSyncName));
        if (tab == 4) app.Host.ExpectText("Last Sync : " + StoredSyncTime);
    }

    [Fact]
    public void The_last_sync_line_shows_the_stored_sync_time_and_keeps_its_text_when_none_is_stored()
    {
        using var app = HomeHost.Start();
        app.LandHome();
        app.Host.Click(TopNavigationPanel.SettingsButtonName);
        // Nothing is stored yet, so the line is empty, without even its prefix.
        Assert.Equal("", app.Home.LastSyncText.Text);

        app.Session._SetLastSyncTime();
        // The line takes up the stored time when the settings tab is shown, so the test leaves the
        // tab and returns to it.
        app.Host.Click(TopNavigationPanel.CalenderButtonName);
        app.Host.Click(TopNavigationPanel.SettingsButtonName);
        var shown = "Last Sync : " + app.Stored.GetString(StoredKeys.Sync);
        app.Host.ExpectText(shown);
        // Makes sure a time was really stored; the comparison above would also pass with the bare
        // prefix.
        Assert.Contains("2021", shown);

        app.Stored.DeleteKey(StoredKeys.Sync);
        app.Host.Click(TopNavigationPanel.CalenderButtonName);
        app.Host.Click(TopNavigationPanel.SettingsButtonName);
        // With the key deleted, showing the tab again must leave the earlier text and not clear
        // it.
        app.Host.ExpectText(shown);
    }

    [Fact]
    public void SetPanelsDirty_lands_on_the_diary_from_any_tab_and_the_diary_refreshes_when_next_shown()
    {
        using var app = HomeHost.Start();
        app.LandHome();
        app.Host.Click(TopNavigationPanel.SettingsButtonName);

        app.Home.SetPanelsDirty();

        Assert.Equal([nameof(Schedule.DigitalCalenderView)], app.ShownViews);
        Assert.Equal([0], app.PressedTabs);
        // The diary is already on show here and still marked: landing on it this way does not
        // refresh it.
        Assert.True(app.Home.CalenderView.IsDirty);
        Assert.True(app.Home.AdHocView.IsDirty);

        // Leaving for another tab and coming back makes the diary shown anew, which is when it
        // refreshes and clears its mark.
        app.Host.Click(TopNavigationPanel.SurveysButtonName);
        app.Host.Click(TopNavigationPanel.CalenderButtonName);
        Assert.False(app.Home.CalenderView.IsDirty);
        Assert.True(app.Host.Logged("Refreshing Diary Survey"));
    }

    [Fact]
    public void Fresh_data_for_a_view_that_is_not_open_leaves_the_open_tab_alone_and_refreshes_that_view_when_shown()
    {
        using var app = HomeHost.Start();
        app.LandHome();
        app.Host.Click(TopNavigationPanel.RewardsButtonName);

        // Both calls are made while the rewards tab is open. They may only mark the two views,
        // since changing the view would take the user away from that tab.
        app.Home.UpdateData();
        app.Home.UpdateAdhocData();

        Assert.Equal([nameof(Rewards.RewardsView)], app.ShownViews);
        Assert.True(app.Home.CalenderView.IsDirty);
        Assert.True(app.Home.AdHocView.IsDirty);
    }

    [Fact]
    public void In_back_mode_the_bar_shows_only_the_back_button_whose_handler_the_opener_attaches_and_reset_returns_to_the_tabs()
    {
        using var app = HomeHost.Start();
        app.Stored.SetString(StoredKeys.Sync, StoredSyncTime);
        app.LandHome();
        app.Host.Click(TopNavigationPanel.SettingsButtonName);
        var backPresses = 0;
        // The test plays the part of the opener, which has to attach its own handler to the back
        // button.
        app.TabBar.BackButton.Clicked += () => backPresses++;

        app.Home.OnlyShowBackButton();
        app.Host.Step();

        Assert.True(app.Host.Host.IsVisible(TopNavigationPanel.BackButtonName));
        foreach (var tab in new[] { TopNavigationPanel.CalenderButtonName, TopNavigationPanel.SettingsButtonName })
            Assert.False(app.Host.Host.IsVisible(tab));
        // No tab counts as pressed in back mode, although the settings view stays open underneath.
        Assert.Empty(app.PressedTabs);
        Assert.False(app.TabBar.Indicator.ActiveInHierarchy);
        Assert.False(app.Host.Host.IsVisible(HomeScreen.LastSyncName));

        // The bar itself does nothing with its back button: the view stays, the opener's handler runs.
        app.Host.Click(TopNavigationPanel.BackButtonName);
        Assert.Equal(1, backPresses);
        Assert.Equal([nameof(SettingsView)], app.ShownViews);
        // The device's back key runs the same handler as the button, so the count goes from 1 to 2
        // and the home screen stays.
        app.Host.PressBack();
        Assert.Equal(2, backPresses);
        Assert.True(app.Home.IsActive);

        app.Home.ResetTopPanel();
        app.Host.Step();
        Assert.False(app.Host.Host.IsVisible(TopNavigationPanel.BackButtonName));
        Assert.True(app.Host.Host.IsVisible(TopNavigationPanel.SettingsButtonName));
        // Reset selects the diary tab, not the settings tab that was open before back mode.
        Assert.Equal([0], app.PressedTabs);
        Assert.Equal(0, app.TabBar.IndicatorTab);
    }

    [Fact]
    public void The_back_key_in_tab_mode_keeps_the_home_screen()
    {
        using var app = HomeHost.Start();
        app.LandHome();

        // With the tabs showing, the back key must neither close the home screen or its bar nor
        // change the view.
        app.Host.PressBack();

        Assert.True(app.Home.IsActive);
        Assert.True(app.TabBar.IsActive);
        Assert.Equal([nameof(Schedule.DigitalCalenderView)], app.ShownViews);
    }

    [Fact]
    public void Selecting_a_tab_while_a_questionnaire_is_open_closes_it_and_discards_its_generated_items()
    {
        // The questionnaire screen is placed right after the home screen and so under the tab bar,
        // which keeps the tabs within reach while it is open.
        using var app = HomeHost.Start(c => c.AddScreen(_ => new SurveyScreen()), nameof(SurveyScreen));
        app.LandHome();
        var survey = app.Host.Screen<SurveyScreen>();
        app.Host.Screens.Activate(survey);
        // Three items are generated so that an empty container afterwards proves they were
        // discarded.
        survey.Generate(3);
        app.Host.Step();

        app.Host.Click(TopNavigationPanel.SurveysButtonName);

        Assert.False(survey.IsActive);
        Assert.Equal(0, survey.Items.ChildCount);
        Assert.Equal([nameof(Schedule.AdHocSurveyView)], app.ShownViews);
        Assert.Equal([1], app.PressedTabs);
    }

    [Fact]
    public void The_instructions_screen_closes_with_its_button_and_is_not_kept_for_the_back_button()
    {
        using var app = HomeHost.Start();
        app.LandHome();
        // The screen is opened directly over the home screen, and its text is chosen by label type
        // before the next frame.
        var instructions = app.Host.Screens.Activate<InstructionsScreen>()!;
        instructions.DisplayInstructions(PanelDiary.App.L10n.LabelType.CALENDAR_INSTRUCTION);
        app.Host.Step();
        Assert.True(app.Host.Host.IsVisible(InstructionsScreen.ContentName));

        app.Host.Click(InstructionsScreen.CloseButtonName);

        Assert.False(instructions.IsActive);
        // A screen left in this stack would still be there for the back button after it was
        // closed.
        Assert.Empty(app.Host.App.BackStack.OpenedScreens);
        Assert.True(app.Home.IsActive);
    }

    /// <summary>A questionnaire screen that generated question items, as the survey run does.</summary>
    public sealed class SurveyScreen : ScreenBase, ISurveyScreen
    {
        /// <summary>
        /// The name given to the base is the one the test passes to HomeHost.Start for the screen
        /// order.
        /// </summary>
        public SurveyScreen() : base(nameof(SurveyScreen))
        {
            Items = AddChild(new UIObject("Items") { ChildLayout = ChildLayout.Vertical });
        }

        /// <summary>
        /// Holds the generated questions apart from the screen itself, so its child count is the
        /// number of questions.
        /// </summary>
        public UIObject Items { get; }

        public void Generate(int count)
        {
            for (var i = 0; i < count; i++) Items.AddChild(new TextLabel("Question " + i, "Question " + i));
        }

        /// <summary>
        /// The test does not call this itself, so the empty container shows that the tab press did.
        /// Only the children go; the container stays and can be filled again.
        /// </summary>
        public void _DestroyGeneratedItems() => Items.DestroyChildren();
    }
}
