/*
 * Checks small interface helpers: month names, clipboard copying, copies of templates, the dot
 * animation and the tweens. Month names and template copies are tested without an app, while the
 * others start one because they need its clipboard or its frames. The animation tests step the app
 * and compare what is shown with worked-out counts and positions.
 */
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Tests.Shell;

public class UtilityTests
{
    [Theory]
    [InlineData("en-US", 3, "March", "Mar")]
    [InlineData("fr-FR", 1, "janvier", "janv.")]
    [InlineData("de-DE", 12, "Dezember", "Dez")]
    public void Month_names_follow_the_current_culture(string culture, int month, string full, string abbreviated)
    {
        using var scope = new CultureScope(culture);
        var date = new DateTime(2024, month, 10);

        Assert.Equal(full, date.ToMonthName());
        Assert.Equal(abbreviated, date.ToShortMonthName());
    }

    [Fact]
    public void A_copied_text_lands_on_the_clipboard_of_the_running_loop()
    {
        // CopyToClipboard is given no host, so an app must be running before the call for the text
        // to reach its clipboard.
        using var app = AppTestHost.Start();

        "VCH-2041-XK".CopyToClipboard();

        Assert.Equal("VCH-2041-XK", app.Host.Clipboard.GetText());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_of_a_template_is_placed_like_it_inside_the_parent(bool enableVisibility)
    {
        var template = new Panel("Card") { Anchor = Anchors.At(12, 30, 200, 64), Width = 200, Height = 64 };
        template.AddChild(new TextLabel("Lbl-Title", "Voucher"));
        var parent = new UIObject("List");

        // Returns the TextLabel inside the copy, not the copy itself, which is why the copy is
        // found as title.Parent.
        var title = UIObjectFactory.CreateAndGet<TextLabel>(template, parent, enableVisibility)!;

        var copy = Assert.Single(parent.Children);
        Assert.NotSame(template, copy);
        Assert.Equal("Voucher", title.Text);
        Assert.Same(copy, title.Parent);
        Assert.Equal(enableVisibility, copy.ActiveSelf);
        Assert.Equal((template.Anchor, template.Width, template.Height), (copy.Anchor, copy.Width, copy.Height));
    }

    [Fact]
    public void The_dots_show_one_after_another_a_quarter_second_apart_twice_then_hide_and_report()
    {
        using var app = AppTestHost.Start();
        var dots = new AnimationHandler { Anchor = Anchors.Top(20, 300) };
        for (var i = 0; i < 3; i++) dots.AddDot(new Panel("Dot-" + i) { Width = 12, Height = 12 });
        var completed = 0;
        dots.Completed += () => completed++;
        app.Add(dots);
        var shownPerFrame = new List<int>();

        for (var frame = 0; frame < 120; frame++)
        {
            // Taken before the step, so the first entry is the state right after Add. A hidden
            // handler counts as 0, even if its dots are still marked active.
            shownPerFrame.Add(dots.ActiveSelf ? dots.Dots.Count(d => d.ActiveSelf) : 0);
            app.Step();
        }

        // Joins equal neighbours into runs: the counts 1, 1, 2 become (1, 2), (2, 1).
        var runs = new List<(int Dots, int Frames)>();
        foreach (var n in shownPerFrame)
            if (runs.Count > 0 && runs[^1].Dots == n) runs[^1] = (n, runs[^1].Frames + 1);
            else runs.Add((n, 1));
        Assert.Equal([1, 2, 3, 1, 2, 3, 0], runs.Select(r => r.Dots));
        // Six runs of 15 frames fill 90 of the 120. The seventh, without dots, is left out because
        // its length depends only on how long the loop goes on.
        Assert.All(runs.Take(6), r => Assert.Equal(15, r.Frames));
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Tweens_start_away_from_the_targets_place_and_end_exactly_on_it()
    {
        using var app = AppTestHost.Start();
        var area = new UIObject("Area");
        var sliding = area.AddChild(new Panel("Sliding") { Anchor = Anchors.Center(200, 100, dy: -150) });
        var growing = area.AddChild(new Panel("Growing") { Anchor = Anchors.Bottom(100, 20) });
        area.AddChild(new TweenPositions(sliding) { FromY = 40, Duration = 0.5f });
        area.AddChild(new TweenScalers(growing) { From = 0.5f, Duration = 0.5f });
        // Hidden while it is added, so that the tweens start when it is shown below and the two
        // frames after that catch them near their start.
        area.SetActive(false);
        app.Add(area);
        app.Step();

        area.SetActive(true);
        app.Step(2);
        var (slidingEarly, growingEarly) = (sliding.Rect, growing.Rect);
        app.Advance(1);

        // FromY = 40 starts the panel at 240, which is 40 below its place at 200, and two frames
        // of a half-second slide move it little. Likewise From = 0.5 starts the 450 wide panel at
        // 225.
        Assert.InRange(slidingEarly.Y - 200, 30, 40);
        Assert.Equal(200, slidingEarly.Width, 3);
        Assert.InRange(growingEarly.Width, 225, 260);
        // The final places follow from the anchors in a 450 by 800 area: (450 - 200) / 2 = 125
        // across and (800 - 100) / 2 - 150 = 200 down, and 800 - 100 - 20 = 680 for the bottom
        // panel.
        Assert.Equal(new PanelDiary.Engine.Rendering.RectF(125, 200, 200, 100), sliding.Rect);
        Assert.Equal(new PanelDiary.Engine.Rendering.RectF(0, 680, 450, 100), growing.Rect);
    }
}
