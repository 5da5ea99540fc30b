using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using UIFramework;

namespace PanelDiary.App.Tests.Shell;

/// <summary>
/// The interface with only its first screens made (as the program starts it): the other screens are
/// made when first asked for or one at a time, each in its configured place among the screens (which
/// is their drawing order), with its <see cref="PanelBase.Init"/> run, so the app ends up with the same
/// screens, in the same order, as when all are made at once.
/// </summary>
public sealed class ScreensMadeLaterTests
{
    private static AppTestHost Start(bool later = true) => AppTestHost.Start(configure: c => c.MakeScreensLater = later);

    private static List<string> Names(IEnumerable<object> panels) => [.. panels.Select(p => p.GetType().Name)];

    [Fact]
    public void Only_the_default_and_the_common_screen_are_made_then_the_rest_one_at_a_time_in_configured_order()
    {
        using var app = Start();
        var config = AppTestHost.ShippedConfig;

        Assert.Equal([config.DefaultScreen!, config.CommonScreen!], Names(app.Screens.MadePanels));
        Assert.Equal(config.Screens.Count - 2, app.Screens.LaterCount);

        var made = new List<string>();
        while (app.Screens.LaterCount > 0)
        {
            var before = app.Screens.MadePanels.ToHashSet();
            app.Screens.MakeNextLater();
            made.AddRange(Names(app.Screens.MadePanels.Where(p => !before.Contains(p))));
        }

        // Home's own start asks for the tab bar, so the tab bar is made with it; otherwise one each.
        Assert.Equal(config.Screens.Where(s => s != config.DefaultScreen && s != config.CommonScreen), made);
        using var eager = Start(later: false);
        Assert.Equal(Names(eager.Screens.Children), Names(app.Screens.Children));
        Assert.Equal(config.Screens, Names(app.Screens.AllPanels));
    }

    public static TheoryData<string> LaterScreens => new() { nameof(SignInScreen), nameof(HomeScreen), nameof(LanguageSelectionScreen), nameof(PanelDiary.App.Schedule.CheckPointView) };

    [Theory]
    [MemberData(nameof(LaterScreens))]
    public void A_screen_asked_for_is_made_at_once_in_its_configured_place_and_started(string name)
    {
        using var app = Start();

        var screen = name switch
        {
            nameof(SignInScreen) => (ScreenBase?)app.Screens.GetPanel<SignInScreen>(),
            nameof(HomeScreen) => app.Screens.GetPanel<HomeScreen>(),
            nameof(LanguageSelectionScreen) => app.Screens.GetPanel<LanguageSelectionScreen>(),
            _ => app.Screens.GetPanel<PanelDiary.App.Schedule.CheckPointView>(),
        };

        Assert.NotNull(screen);
        Assert.Same(screen, app.Screens.MadePanels.Single(p => p.GetType().Name == name));
        Assert.False(screen.ActiveSelf);
        Assert.Same(app.Screens, screen.Parent);
        // Made and drawn in configured order, whatever was asked for first.
        var order = AppTestHost.ShippedConfig.Screens.ToList();
        var positions = app.Screens.MadePanels.Select(p => order.IndexOf(p.GetType().Name)).ToList();
        Assert.Equal(positions.Order(), positions);
        Assert.Equal(Names(app.Screens.MadePanels), Names(app.Screens.Children));
        if (name == nameof(HomeScreen)) Assert.Contains(nameof(TopNavigationPanel), Names(app.Screens.MadePanels));
    }

    [Fact]
    public void A_screen_made_while_the_wait_screen_is_shown_is_drawn_under_it()
    {
        using var app = Start();
        var wait = app.Screens.GetPanel<APIRequestWaitScreen>()!;
        app.Screens.Activate(wait);

        var signIn = app.Screens.GetPanel<SignInScreen>()!;

        Assert.True(signIn.SiblingIndex < wait.SiblingIndex, $"sign-in at {signIn.SiblingIndex}, the wait screen at {wait.SiblingIndex}");
        Assert.Same(wait, app.Screens.Children[^1]);
    }

    [Fact]
    public void What_waits_for_a_screen_runs_once_when_it_is_made_or_at_once_when_it_is()
    {
        using var app = Start();
        var seen = new List<HomeScreen>();

        app.Screens.WhenMade<HomeScreen>(seen.Add);
        Assert.Empty(seen);
        var home = app.Screens.GetPanel<HomeScreen>()!;
        app.Screens.MakeNextLater();
        app.Screens.WhenMade<HomeScreen>(seen.Add);

        Assert.Equal([home, home], seen);
    }

    [Fact]
    public void Closing_the_app_makes_none_of_the_screens_never_made()
    {
        var app = Start();
        var made = app.Screens.MadePanels.ToList();

        app.Dispose();

        Assert.Equal(made, app.Screens.MadePanels);
        Assert.Equal(AppTestHost.ShippedConfig.Screens.Count - 2, app.Screens.LaterCount);
    }
}
