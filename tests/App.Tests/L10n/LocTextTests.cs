/*
 * Checks that texts bound to a resource key stay empty until a localizer has started, and then
 * follow its language. Nodes are added to a headless host's root and frames are stepped by hand,
 * because a localizer becomes the shared instance only when the frame loop starts it. Once it is
 * ready, a new text, a new key or a new language shows without a further frame.
 */
using PanelDiary.App.L10n;
using PanelDiary.Engine.Headless;

namespace PanelDiary.App.Tests.L10n;

public sealed class LocTextTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class per test, so scope and host are new each time; Dispose releases them
    /// in reverse order.
    /// </summary>
    private readonly L10nScope _scope = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _scope.Dispose();
    }

    private void Frames(int count) => _host.Step(count);

    // Put in the tree and started by the frame loop, as the app's own localizer is.
    private Localizer StartedLocalizer(SupportedLanguage language)
    {
        var localizer = _host.Root.AddChild(new Localizer(language));
        Frames(1);
        // Makes sure that the shared instance is this test's localizer before any text relies on
        // it.
        Assert.Same(localizer, Localizer.instance);
        return localizer;
    }

    /// <summary>
    /// Factories are listed, not components, so each run builds its own node. The flag is the
    /// RichText value expected: false for LocText, true for the other two.
    /// </summary>
    public static TheoryData<Func<BaseLocText>, bool> Components => new()
    {
        { () => new LocText("Txt-Welcome", "welcome"), false },
        { () => new LocTextPro("Txt-Welcome", "welcome"), true },
        { () => new LocTextTMP("Txt-Welcome", "welcome"), true },
    };

    [Theory]
    [MemberData(nameof(Components))]
    public void A_text_waits_for_the_localizer_and_then_follows_its_language(Func<BaseLocText> create, bool rich)
    {
        var text = _host.Root.AddChild(create());
        // Several frames without a localizer must neither fail nor fill in the text.
        Frames(3);
        Assert.Equal("", text.Text);

        // Nothing calls the localizer's start but the frame loop: the text shows its label once frames run.
        var localizer = _host.Root.AddChild(new Localizer(SupportedLanguage.English));
        Assert.Equal("", text.Text);
        Frames(1);
        Assert.Same(localizer, Localizer.instance);
        Assert.Equal("Welcome", text.Text);

        localizer.CurrentLanguage = SupportedLanguage.deutsch;
        Assert.Equal("Willkommen", text.Text);
        Assert.Equal(rich, text.RichText);
    }

    [Fact]
    public void A_text_shown_after_the_localizer_is_ready_is_localized_at_once_with_its_casing()
    {
        StartedLocalizer(SupportedLanguage.francais);

        // The localizer is already running, so adding the text is enough; no frame is stepped
        // before the check.
        var text = _host.Root.AddChild(new LocText("Txt-Language", "select_language", TextFormat.ALL_UPPERCASE));

        Assert.Equal("CHOISIR LA LANGUE", text.Text);
    }

    [Fact]
    public void An_inactive_text_ignores_language_changes_until_it_is_shown_again()
    {
        var localizer = StartedLocalizer(SupportedLanguage.English);
        var text = _host.Root.AddChild(new LocTextPro("Txt-Continue", "continue"));
        Assert.Equal("Continue", text.Text);

        text.SetActive(false);
        localizer.CurrentLanguage = SupportedLanguage.poliski;
        Assert.Equal("Continue", text.Text);

        // Showing the text again picks up the Polish set while it was hidden, and the next change
        // shows that it is listening again.
        text.SetActive(true);
        Assert.Equal("Dalej", text.Text);
        localizer.CurrentLanguage = SupportedLanguage.deutsch;
        Assert.Equal("Weiter", text.Text);
    }

    [Fact]
    public void SetKey_shows_the_new_key_at_once_when_ready_and_after_the_wait_otherwise()
    {
        var text = _host.Root.AddChild(new LocText("Txt-State", "online"));
        // The key is replaced while the text still waits, so the later key must win: "Offline",
        // never "Online".
        text.SetKey("offline");
        Assert.Equal("", text.Text);

        StartedLocalizer(SupportedLanguage.English);
        Frames(1);
        Assert.Equal("Offline", text.Text);

        text.SetKey("loading");
        Assert.Equal("Loading...", text.Text);
    }

    [Fact]
    public void Arabic_resource_texts_are_drawn_right_to_left()
    {
        StartedLocalizer(SupportedLanguage.Arabic);
        // The key's letters are expected in reverse of reading order, as the renderer receives
        // them; a second reversal would put them back and fail.
        var text = _host.Root.AddChild(new LocText("Txt-Continue", "continue"));

        Frames(1);

        // Put in display order once by the text layer; the font's shaping joins the letters when drawn.
        Assert.Equal("\u0629\u0639\u0628\u0627\u062A\u0645", _host.Renderer.TextOf(text.Name));
    }
}
