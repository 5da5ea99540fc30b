/*
 * Exercises Localizer both as a plain object that is handed a language or a file name and as a
 * component started by a HeadlessHost. xUnit builds a new instance of the class for each case, so
 * each case gets a fresh L10nScope and disposes it at the end. The scope's Log collects pairs of
 * message and LogType, which are compared with exact texts. Loaded texts are read back through
 * GetLocalizedValue, so a case shows what a caller would get.
 */
using PanelDiary.App.L10n;
using PanelDiary.Engine;
using PanelDiary.Engine.Headless;

namespace PanelDiary.App.Tests.L10n;

public sealed class LocalizerTests : IDisposable
{
    private readonly L10nScope _scope = new();

    public void Dispose() => _scope.Dispose();

    // Language loaded (null: none), key, casing -> value.
    [Theory]
    [InlineData(null, "  welcome \t", TextFormat.DEFAULT, "welcome")]
    [InlineData(null, " Some Key ", TextFormat.ALL_UPPERCASE, "Some Key")]
    [InlineData(SupportedLanguage.English, "welcome", TextFormat.DEFAULT, "Welcome")]
    [InlineData(SupportedLanguage.English, "select_language", TextFormat.ALL_UPPERCASE, "SELECT LANGUAGE")]
    [InlineData(SupportedLanguage.English, "select_language", TextFormat.ALL_LOWERCASE, "select language")]
    [InlineData(SupportedLanguage.English, " welcome ", TextFormat.DEFAULT, "Key: ' welcome ' not found!")]
    [InlineData(SupportedLanguage.English, "Welcome", TextFormat.DEFAULT, "Key: 'Welcome' not found!")]
    [InlineData(SupportedLanguage.deutsch, "select_language", TextFormat.ALL_UPPERCASE, "SPRACHE AUSW\u00C4HLEN")]
    [InlineData(SupportedLanguage.poliski, "loading", TextFormat.ALL_UPPERCASE, "\u0141ADOWANIE...")]
    [InlineData(SupportedLanguage.francais, "try_again", TextFormat.DEFAULT, "R\u00E9essayer")]
    // Arabic comes back as the resource has it, in logical order (the font joins it when drawn): meem teh alef beh ain teh-marbuta
    [InlineData(SupportedLanguage.Arabic, "continue", TextFormat.DEFAULT, "\u0645\u062A\u0627\u0628\u0639\u0629")]
    [InlineData(SupportedLanguage.Arabic, "app_name", TextFormat.ALL_UPPERCASE, "PANELDIARY")]
    public void GetLocalizedValue_follows_the_loaded_texts(SupportedLanguage? loaded, string key, TextFormat options, string expected)
    {
        // With null no language is assigned and the lookup runs without texts: the key comes back
        // trimmed and the casing is not applied, so " Some Key " stays "Some Key" under
        // ALL_UPPERCASE. With texts loaded the key is matched untrimmed, and a miss quotes it
        // blanks included.
        var localizer = new Localizer();
        if (loaded != null) localizer.CurrentLanguage = loaded.Value;

        Assert.Equal(expected, localizer.GetLocalizedValue(key, options));
    }

    [Theory]
    [InlineData(SupportedLanguage.English, "Welcome")]
    [InlineData(SupportedLanguage.poliski, "Witamy")]
    [InlineData(SupportedLanguage.deutsch, "Willkommen")]
    [InlineData(SupportedLanguage.francais, "Bienvenue")]
    [InlineData(SupportedLanguage.Arabic, "\u0623\u0647\u0644\u0627\u064B \u0648\u0633\u0647\u0644\u0627\u064B")]
    public void Every_language_resource_loads_with_the_keys_of_the_English_one(SupportedLanguage language, string welcome)
    {
        var english = new Localizer(SupportedLanguage.English);
        english.CurrentLanguage = SupportedLanguage.English;
        var localizer = new Localizer();
        // Drops the entries of the English load, so the message found at the end comes from
        // loading the language under test.
        _scope.Log.Clear();

        localizer.CurrentLanguage = language;

        // Both sides are sorted because only the set of keys counts, not their order in the file.
        // With equal sets the English count also fits the log line checked below.
        Assert.Equal(english.localizedText!.Keys.Order(), localizer.localizedText!.Keys.Order());
        Assert.Equal(welcome, localizer.GetLocalizedValue("welcome", TextFormat.DEFAULT));
        Assert.Contains(("Data loaded, dictionary contains: " + english.localizedText.Count + " entries", LogType.Log), _scope.Log);
    }

    [Theory]
    [InlineData("klingon")]
    [InlineData("../english")]
    [InlineData("")]
    public void A_missing_resource_is_logged_and_the_old_texts_stay(string fileName)
    {
        var localizer = new Localizer();
        localizer.CurrentLanguage = SupportedLanguage.English;
        var changes = 0;
        // IsReady is captured inside the handler, so it tells the state at the moment of the
        // event. The handler is attached after English was loaded, so the one change counted
        // belongs to the failed load.
        var readyWhenChanged = false;
        localizer.OnLanguageChanged += () => { changes++; readyWhenChanged = localizer.IsReady; };

        localizer.LoadLocalizedData(fileName);

        Assert.Contains(("Cannot find file!", LogType.Error), _scope.Log);
        Assert.Equal("Welcome", localizer.GetLocalizedValue("welcome", TextFormat.DEFAULT));
        Assert.Equal(1, changes);
        Assert.True(readyWhenChanged);
    }

    [Fact]
    public void LoadLocalizedData_takes_a_file_name_with_or_without_extension()
    {
        var localizer = new Localizer();

        // The same localizer loads twice: "Continuer" after "Weiter" shows that the second file
        // replaces the texts of the first.
        localizer.LoadLocalizedData("deutsch.json");
        Assert.Equal("Weiter", localizer.GetLocalizedValue("continue", TextFormat.DEFAULT));

        localizer.LoadLocalizedData("francais");
        Assert.Equal("Continuer", localizer.GetLocalizedValue("continue", TextFormat.DEFAULT));
    }

    [Fact]
    public void The_first_started_localizer_is_the_instance_and_later_ones_remove_themselves()
    {
        // The instance is static, so it must be empty before the host exists. Adding children
        // leaves it empty too; it is set by the step.
        Assert.Null(Localizer.instance);
        using var host = new HeadlessHost();
        var first = host.Root.AddChild(new Localizer());
        var second = host.Root.AddChild(new Localizer(SupportedLanguage.English));
        Assert.Null(Localizer.instance);

        // The frame loop starts both, in tree order.
        host.Step();

        Assert.Same(first, Localizer.instance);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, CustomBehaviour.FindLoaded<Localizer>());
        // The configured language (Polish unless told otherwise) was applied on start.
        Assert.True(first.IsReady);
        Assert.Equal(SupportedLanguage.poliski, first.CurrentLanguage);
        Assert.Equal("Witamy", first.GetLocalizedValue("welcome", TextFormat.DEFAULT));

        // Destroying the instance frees the static slot again.
        first.DestroyComponent();
        Assert.Null(Localizer.instance);
    }
}
