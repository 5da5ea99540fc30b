/*
 * Compares the JSON texts embedded in the app's assembly with each other and with TextKeys, then
 * checks how AppTexts picks a language and what it shows without a Localizer. File reads one
 * language into a dictionary, and Shape reduces a text to its placeholders and line breaks, so
 * that translations can be compared without looking at their words.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using PanelDiary.App.L10n;
using PanelDiary.Engine.Text;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Tests.L10n;

/// <summary>The resource files themselves: every key the app shows, in each language the respondent can choose.</summary>
public sealed class ResourceTextTests
{
    /// <summary>
    /// Matches numbered placeholders with their alignment or format, such as {0}, {1,5} or {0:d},
    /// so a changed format counts as a difference.
    /// </summary>
    private static readonly Regex _placeholder = new(@"\{\d+(?:[,:][^}]*)?\}");
    private static readonly Regex _arabicLetter = new(@"[\u0621-\u064A]");

    // Names that stay as they are in every language.
    private static readonly HashSet<string> _untranslated = ["app_name"];

    /// <summary>
    /// Within this class the name File means this method, not System.IO.File.
    /// </summary>
    private static Dictionary<string, string> File(string name)
    {
        using var stream = typeof(Localizer).Assembly.GetManifestResourceStream(Localizer.ResourceFolder + name + ".json")
            ?? throw new InvalidOperationException("No resource text " + name);
        return JsonSerializer.Deserialize<Dictionary<string, string>>(stream)!;
    }

    private static string Shape(string text) =>
        string.Join(" ", _placeholder.Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal)) + " | lines " + text.Count(c => c == '\n');

    public static TheoryData<string> Languages => new() { "english", "deutsch", "arabic" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_key_has_a_text_with_the_placeholders_and_line_breaks_of_the_English_one(string language)
    {
        var english = File("english");
        var texts = File(language);

        // Comes before the loop: with equal key sets, a key found in texts is also in english, so
        // the english[key] lookups below cannot throw.
        Assert.Equal(english.Keys.Order(StringComparer.Ordinal), texts.Keys.Order(StringComparer.Ordinal));
        foreach (var key in TextKeys.All)
        {
            Assert.True(texts.TryGetValue(key, out var text) && !string.IsNullOrWhiteSpace(text), $"{language} has no text for {key}");
            Assert.True(Shape(english[key]) == Shape(text), $"{language} {key}: \"{text}\" does not keep the placeholders and line breaks of \"{english[key]}\"");
        }
        // One Arabic letter is enough, so texts that also hold Latin names or digits pass.
        if (language == "arabic")
            foreach (var (key, text) in texts.Where(t => !_untranslated.Contains(t.Key)))
                Assert.True(_arabicLetter.IsMatch(text), $"arabic {key}: \"{text}\" is not written in Arabic script");
    }

    [Fact]
    public void The_keys_of_the_app_are_told_apart()
    {
        Assert.Equal(TextKeys.All.Count, TextKeys.All.Distinct(StringComparer.Ordinal).Count());
        Assert.Contains(TextKeys.EnvironmentTitle, TextKeys.All);
        Assert.Contains(TextKeys.TermsParagraphs[^1], TextKeys.All);
    }

    [Theory]
    [InlineData("English", SupportedLanguage.English)]
    [InlineData("Deutsch", SupportedLanguage.deutsch)]
    [InlineData(" german ", SupportedLanguage.deutsch)]
    [InlineData("العربية", SupportedLanguage.Arabic)]
    [InlineData("Arabic", SupportedLanguage.Arabic)]
    [InlineData("Français", SupportedLanguage.francais)]
    [InlineData("Polski", SupportedLanguage.poliski)]
    [InlineData("Svenska", SupportedLanguage.English)]
    [InlineData("", SupportedLanguage.English)]
    [InlineData(null, SupportedLanguage.English)]
    public void A_label_language_names_its_resource_language_and_an_unknown_one_means_English(string? labelLanguage, SupportedLanguage expected) =>
        Assert.Equal(expected, AppTexts.LanguageFor(labelLanguage));

    [Fact]
    public void Without_a_localizer_the_English_text_is_shown_and_a_key_of_no_language_shows_itself()
    {
        // The fallback shows only while no Localizer is the instance, hence the check before the
        // lookups.
        using var scope = new L10nScope();
        Assert.Null(Localizer.instance);

        Assert.Equal(UpdateInputField.PickText, AppTexts.Get(TextKeys.PickDate));
        Assert.Equal("App Version : 2.0 (7)", AppTexts.Get(TextKeys.AppVersion, "2.0 (7)"));
        Assert.Equal("no_such_text", AppTexts.Get("no_such_text"));
        Assert.Contains(("Resource text no_such_text exists in no language; the key is shown.", PanelDiary.Engine.LogType.Error), scope.Log);
    }
}
