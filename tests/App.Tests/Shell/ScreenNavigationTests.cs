/*
 * Checks how screens are shown, hidden and returned to, in a test app with three probe screens, a
 * probe popup and a common wait screen. Activate and Deactivate change visibility immediately, but
 * the probes' callbacks arrive later, so a test steps the app before it reads the log. Several
 * tests step and clear the log first, which leaves only the events of the action under test. Start
 * builds the shared configuration; the last test starts a host of its own with a faulty one.
 */
using PanelDiary.Engine;

namespace PanelDiary.App.Tests.Shell;

public class ScreenNavigationTests
{
    private readonly ProbeLog _log = new();

    /// <summary>
    /// Passing null starts the app without a default screen; otherwise ScreenOne is current from
    /// start-up. WelcomeScreen and PopupTwo are absent from these lists, and the test of
    /// unregistered panels relies on that.
    /// </summary>
    private AppTestHost Start(string? defaultScreen = nameof(ScreenOne)) => AppTestHost.Start(
        AppTestHost.ShippedConfig with
        {
            Screens = [nameof(APIRequestWaitScreen), nameof(ScreenOne), nameof(ScreenTwo), nameof(ScreenThree)],
            Popups = [nameof(PopupOne), nameof(AlertMessageOne)],
            DefaultScreen = defaultScreen,
            CommonScreen = nameof(APIRequestWaitScreen),
        },
        options => options.Catalog
            .AddScreen(_ => new ScreenOne(_log))
            .AddScreen(_ => new ScreenTwo(_log))
            .AddScreen(_ => new ScreenThree(_log))
            .AddPopup(_ => new PopupOne(_log)));

    [Fact]
    public void Start_up_inits_every_panel_in_order_then_shows_the_default_screen_at_the_end_of_the_frame()
    {
        using var app = Start();

        // The whole log is matched, so this also proves that no OnShow has been delivered yet,
        // although the default screen is already current and active. The wait screen and
        // AlertMessageOne do not write to this log.
        Assert.Equal(["ScreenOne.Init", "ScreenTwo.Init", "ScreenThree.Init", "PopupOne.Init"], _log.Events);
        Assert.Same(app.Screen<ScreenOne>(), app.Screens.CurrentScreen);
        Assert.True(app.Screen<ScreenOne>().IsActive);

        app.Step();

        Assert.Equal("ScreenOne.OnShow(visible)", _log.Events[^1]);
        Assert.False(app.Screen<ScreenTwo>().ActiveSelf);
    }

    [Fact]
    public void A_screen_shown_and_hidden_in_one_frame_gets_OnShow_then_OnHide_after_both_calls()
    {
        using var app = Start(defaultScreen: null);

        var two = app.Screens.Activate<ScreenTwo>();
        Assert.True(two!.ActiveSelf);
        Assert.DoesNotContain(_log.Events, e => e.StartsWith("ScreenTwo.On"));
        app.Screens.Deactivate<ScreenTwo>(false);
        Assert.False(two.ActiveSelf);
        // Visibility has changed twice by now and neither callback has run; both wait for the step
        // below.
        Assert.DoesNotContain(_log.Events, e => e.StartsWith("ScreenTwo.On"));

        app.Step();

        // The hidden screen still receives both, in call order, after its visibility changed.
        Assert.Equal(["ScreenTwo.OnShow(hidden)", "ScreenTwo.OnHide(hidden)"], _log.Events.Where(e => e.StartsWith("ScreenTwo.On")));
    }

    [Fact]
    public void The_common_screen_shows_over_the_current_one_without_replacing_it()
    {
        using var app = Start();
        app.Step();

        app.Screens.Activate<APIRequestWaitScreen>();
        app.Step();

        Assert.Same(app.Screen<ScreenOne>(), app.CurrentScreen);
        Assert.True(app.IsShown<APIRequestWaitScreen>());
        Assert.True(app.Screen<ScreenOne>().IsActive);
        // Listed first, drawn last: the wait screen covers the current screen.
        Assert.Same(app.Screen<APIRequestWaitScreen>(), app.Screens.Children[^1]);
    }

    [Fact]
    public void A_back_button_returns_to_the_screen_put_on_the_back_stack()
    {
        using var app = Start();
        app.Step();
        // Passing true puts ScreenOne on the back stack, where the back click finds it later.
        // Without it the click would have no screen to return to.
        app.Screens.Deactivate<ScreenOne>(canReturnToThisScreen: true);
        var two = app.Screens.Activate<ScreenTwo>()!;
        app.Step();
        // Drops the entries of start-up and of the switch to ScreenTwo, so the last check sees
        // only what the back click causes.
        _log.Events.Clear();

        app.App.BackStack.OnBackBtnClick(two);
        app.Step();

        Assert.False(two.IsActive);
        Assert.True(app.Screen<ScreenOne>().IsActive);
        Assert.Same(app.Screen<ScreenOne>(), app.Screens.CurrentScreen);
        Assert.Empty(app.App.BackStack.OpenedScreens);
        // The screen left by the back button is hidden directly: only the returning one is told.
        Assert.Equal(["ScreenOne.OnShow(visible)"], _log.Events);
    }

    [Fact]
    public void A_back_button_with_an_empty_back_stack_only_hides_the_current_screen()
    {
        using var app = Start();
        app.Step();
        _log.Events.Clear();

        // Nothing was put on the back stack, so ScreenOne is hidden with no screen taking its
        // place, and no OnHide is logged even after the step.
        app.App.BackStack.OnBackBtnClick(app.Screen<ScreenOne>());
        app.Step();

        Assert.All(app.Screens.AllPanels, s => Assert.False(s.ActiveSelf));
        Assert.Empty(_log.Events);
    }

    [Fact]
    public void DeactivateAll_hides_every_screen_at_once_without_OnHide_and_clears_the_current_screen()
    {
        using var app = Start();
        app.Screens.Activate<ScreenTwo>();
        app.Step();
        _log.Events.Clear();

        app.Screens.DeactivateAll();
        app.Step();

        Assert.All(app.Screens.AllPanels, s => Assert.False(s.IsActive || s.ActiveSelf));
        Assert.Null(app.Screens.CurrentScreen);
        Assert.Empty(_log.Events);
    }

    [Fact]
    public void A_panel_type_that_is_not_registered_is_unset_and_showing_it_says_so()
    {
        using var app = Start();

        Assert.Null(app.Screens.GetPanel<WelcomeScreen>());
        Assert.Null(app.Popups.GetPanel<PopupTwo>());
        // Showing an unregistered type returns null and logs an error instead of throwing, so
        // callers have to handle null.
        Assert.Null(app.Screens.Activate<WelcomeScreen>());
        Assert.Contains(app.Logs, l => l.Type == LogType.Error && l.Message == "Screen WelcomeScreen is not registered");
    }

    [Fact]
    public void The_back_key_goes_to_the_shown_popup_else_to_the_current_screen_and_is_ignored_while_waiting()
    {
        using var app = Start();
        app.Step();

        app.Popups.Activate<PopupOne>();
        // PopupOne takes the key and stays shown, since the probe adds no back handling of its
        // own; the screen beneath is untouched.
        app.PressBack();
        Assert.True(app.Screen<ScreenOne>().IsActive);
        Assert.True(app.Popup<PopupOne>().IsActive);
        Assert.Contains(app.Logs, l => l.Message == "On Back Key - PopupOne");

        // HideItself leaves the popup's entry on the stack, so the last press below also shows
        // that a hidden popup does not take the key.
        app.Popup<PopupOne>().HideItself();
        app.Screens.Activate<APIRequestWaitScreen>();
        app.PressBack();
        Assert.True(app.Screen<ScreenOne>().IsActive);

        app.Screens.Deactivate<APIRequestWaitScreen>(false);
        // With the wait screen gone the key reaches ScreenOne, which is hidden because the back
        // stack is empty.
        app.PressBack();
        Assert.False(app.Screen<ScreenOne>().IsActive);
        Assert.Contains(app.Logs, l => l.Message == "On Back Key - ScreenOne");
    }

    [Fact]
    public void Names_in_the_configuration_that_are_not_panels_are_all_reported()
    {
        // One configuration holds three mistakes: a misspelt screen, an unknown popup and a
        // default screen missing from Screens. The single exception has to name them together, so
        // validation must not stop at the first.
        var error = Assert.Throws<InvalidOperationException>(() => AppTestHost.Start(AppTestHost.ShippedConfig with
        {
            Screens = ["WelcomeScreen", "WelcomScreen"],
            Popups = ["AlertMessageThree"],
            DefaultScreen = "HomeScreen",
        }));

        Assert.Contains("screen \"WelcomScreen\" is not a known screen", error.Message);
        Assert.Contains("popup \"AlertMessageThree\" is not a known popup", error.Message);
        Assert.Contains("DefaultScreen \"HomeScreen\" is not in Screens", error.Message);
    }
}
