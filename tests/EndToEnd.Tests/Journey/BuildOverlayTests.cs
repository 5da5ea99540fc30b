/*
 * Walks the program from its first start to the home tabs and checks on each screen that the build
 * overlay hides nothing. The test drives a headless host against a local panel server, and the
 * local function Check compares the overlay's area with the visible controls and the drawn texts.
 * Collisions are gathered in one list and asserted at the end, so a failure names all the places
 * at once. The steps must keep their order, since each screen is reached through the one before
 * it.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.Desktop;
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using PanelDiary.Server;

namespace PanelDiary.EndToEnd.Tests.Journey;

/// <summary>The build overlay over the program's own scene, on every main screen from the first start to each home tab.</summary>
public sealed class BuildOverlayTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates the class anew for each case, so both languages start with a panel of their
    /// own.
    /// </summary>
    private readonly LocalPanel _panel = new();

    public Task InitializeAsync() => _panel.InitializeAsync();

    public Task DisposeAsync() => _panel.DisposeAsync();

    /// <summary>
    /// The second language is written from right to left, so the overlay is also tried against
    /// texts in another script.
    /// </summary>
    [Theory]
    [InlineData("English")]
    [InlineData("العربية")]
    public void The_overlay_covers_no_control_and_no_text_on_any_main_screen(string language)
    {
        var time = new FakeTimeProvider(LocalPanel.Start);
        using var host = new HeadlessHost(time, time.Advance);
        using var app = _panel.StartApp(host);
        var overlay = host.Loop.FindObjectOfType<InternalAppVersionHandler>()!;
        var collisions = new List<string>();
        void Check(string screen)
        {
            // One step first, so that the layout and the recorded texts belong to the screen as it
            // is now.
            host.Step();
            var area = overlay.Area;
            // An overlay that is missing or has no size would overlap nothing and let the test
            // pass, so its size is checked first.
            Assert.True(area.Width > 20 && area.Height > 5, $"{screen}: the overlay is not shown ({area})");
            // The "or" belongs to the type pattern, so all four conditions apply to both handler
            // kinds. The overlay's own objects are left out, as they would always collide with it.
            foreach (var o in host.Root.FindAll(o => o.IsVisible && !IsIn(o, overlay) && o is IClickHandler or IPointerPressHandler && o.InteractableInHierarchy))
            {
                // The visible part of the control is compared; one with no width or height left
                // cannot be covered and is skipped.
                var r = o.VisibleRect;
                if (r.Width > 0 && r.Height > 0 && Overlap(r, area))
                    collisions.Add($"{screen}: covers {o.GetType().Name} '{o.Path}' at {r}");
            }
            // Text is judged by where it is drawn: a centred title's label spans its whole bar.
            foreach (var t in host.Renderer.Texts().Where(t => t.Source != InternalAppVersionHandler.LabelName && !string.IsNullOrWhiteSpace(t.Text)))
                if (Overlap(t.Rect, area))
                    collisions.Add($"{screen}: covers the text \"{t.Text}\" of '{t.Source}' at {t.Rect}");
        }

        // Half a second falls within the welcome screen's wait of three seconds; the 3 seconds
        // after the check carry the clock past it.
        host.Advance(0.5f);
        Check("welcome");
        host.Advance(3f);
        host.WaitUntilVisible(EnvironmentSelectionScreen.EnvironmentListName);
        Check("environment");
        host.Click(EnvironmentSelectionScreen.ContinueButtonName);
        // The list can be visible before the languages have arrived, so the wait also asks for the
        // option that is picked next.
        host.WaitUntil(() => host.IsVisible(SplashScreen.LanguageListName)
            && host.Find<Dropdown>(SplashScreen.LanguageListName).Options.Contains(language), what: "the panel's languages");
        // The wait screen must be gone before the check, or its own controls and texts would be
        // measured in place of the language screen's.
        host.WaitUntil(() => !host.IsVisible(nameof(APIRequestWaitScreen)), what: "the downloads to end");
        host.PickOption(SplashScreen.LanguageListName, language);
        Check("language");
        host.Click(SplashScreen.ContinueButtonName);
        host.WaitUntilVisible(SignInScreen.EmailFieldName);
        Check("sign-in");
        host.Type(SignInScreen.EmailFieldName, PanelServer.DemoEmail);
        host.Type(SignInScreen.PasswordFieldName, PanelServer.DemoPassword);
        host.Click(SignInScreen.SubmitButtonName);
        host.WaitUntil(() => host.IsVisible(ProjectSelectionScreen.ProjectListName)
            && host.Find<Dropdown>(ProjectSelectionScreen.ProjectListName).Options.Contains("Grocery Diary"), what: "the project list");
        host.WaitUntil(() => !host.IsVisible(nameof(APIRequestWaitScreen)), what: "the catalogue download to end");
        host.PickOption(ProjectSelectionScreen.ProjectListName, "Grocery Diary");
        Check("project selection");
        host.Click(ProjectSelectionScreen.ContinueButtonName);
        host.WaitUntilVisible(TopNavigationPanel.SettingsButtonName);
        host.WaitUntil(() => !host.IsVisible(nameof(APIRequestWaitScreen)), what: "the home downloads to end");
        // The settings button ends the wait for home, but each tab may start downloads of its own,
        // so every click is followed by another wait.
        foreach (var tab in new[] { TopNavigationPanel.SurveysButtonName, TopNavigationPanel.RewardsButtonName,
                     TopNavigationPanel.UserButtonName, TopNavigationPanel.SettingsButtonName, TopNavigationPanel.CalenderButtonName })
        {
            host.Click(tab);
            host.Advance(0.5f);
            host.WaitUntil(() => !host.IsVisible(nameof(APIRequestWaitScreen)), what: "the tab's downloads to end");
            Check("home, tab " + tab);
        }

        Assert.True(collisions.Count == 0, string.Join("\n", collisions));
        // Light text on a dark backing, whatever lies under it.
        Assert.Equal(InternalAppVersionHandler.TextColor, host.Find<TextLabel>(InternalAppVersionHandler.LabelName).Color);
        // Luminance runs from 0 for black to 1 for white, so a difference above 0.8 demands nearly
        // the whole range.
        Assert.True(Luminance(InternalAppVersionHandler.TextColor) - Luminance(InternalAppVersionHandler.BackingColor) > 0.8);
    }

    /// <summary>
    /// The walk starts at the object itself, so the overlay counts as being in itself.
    /// </summary>
    private static bool IsIn(UIObject o, UIObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at X 10
    /// and another starting at 10 give false.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// The weights add up to 1, so dividing by 255 maps channels of 0 to 255 onto 0 to 1.
    /// </summary>
    private static double Luminance(Color c) => (0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B) / 255;

}
