using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using PanelDiary.App.L10n;

namespace PanelDiary.Server.Tests;

public abstract class MasterDataTests(ServerFixture fixture)
{
    private static readonly string[] _firstLabels = ["SELECT_STORY", "AVAILABLE_PROJECTS", "CONTINUE", "BACK", "DIARY"];
    private static readonly string[] _lastLabels = ["METADATA_MSG_3", "SYNC_MSG_1", "LOCALIZATION_MSG_1"];

    [Fact]
    public async Task LabelCatalogueHoldsEveryLabelInEveryLanguage()
    {
        var reply = (await fixture.PostAsync("translation/getLabelLanguageTranslationList", new { languageIds = Array.Empty<int>() })).ShouldSucceed();
        Json.HasMembers(reply.Data, "labelLanguageTranslationList");
        var languages = reply.Data.GetProperty("labelLanguageTranslationList").EnumerateArray().ToList();
        Json.HasMembers(languages[0], "languageId", "languageDesc", "labelLanguageTranslations");
        Assert.Equal(new[] { "English", "Deutsch", "العربية" }, languages.Select(l => l.GetProperty("languageDesc").GetString()));

        var english = languages[0].GetProperty("labelLanguageTranslations").EnumerateArray().ToList();
        Json.HasMembers(english[0], "labelLanguageId", "active", "localDesc", "labelId", "labelDesc");
        Assert.Equal(147, english.Count);
        Assert.Equal(_firstLabels, english.Take(5).Select(t => t.GetProperty("labelDesc").GetString()));
        Assert.Equal(_lastLabels, english.TakeLast(3).Select(t => t.GetProperty("labelDesc").GetString()));
        Assert.Equal(Enumerable.Range(1, 147), english.Select(t => t.GetProperty("labelId").GetInt32()));
        Assert.All(english, t => Assert.False(string.IsNullOrWhiteSpace(t.GetProperty("localDesc").GetString())));
        Assert.Contains(english, t => t.GetProperty("labelDesc").GetString() == "MEDATORY_QUESTION_ALERT");

        foreach (var other in languages.Skip(1))
        {
            var texts = other.GetProperty("labelLanguageTranslations").EnumerateArray().ToList();
            Assert.Equal(english.Select(t => t.GetProperty("labelDesc").GetString()), texts.Select(t => t.GetProperty("labelDesc").GetString()));
            Assert.Equal(Enumerable.Range(1, 147), texts.Select(t => t.GetProperty("labelId").GetInt32()));
        }
        var arabicError = languages[2].GetProperty("labelLanguageTranslations").EnumerateArray().Single(t => t.GetProperty("labelDesc").GetString() == "ERROR");
        Assert.Equal("خطأ", arabicError.GetProperty("localDesc").GetString());
    }

    // Each language of the demo catalogue as the app downloads it: label name -> text.
    private async Task<Dictionary<string, Dictionary<string, string>>> CatalogueTextsAsync()
    {
        var reply = (await fixture.PostAsync("translation/getLabelLanguageTranslationList", new { languageIds = Array.Empty<int>() })).ShouldSucceed();
        return reply.Data.GetProperty("labelLanguageTranslationList").EnumerateArray().ToDictionary(
            l => l.GetProperty("languageDesc").GetString()!,
            l => l.GetProperty("labelLanguageTranslations").EnumerateArray().ToDictionary(
                t => t.GetProperty("labelDesc").GetString()!, t => t.GetProperty("localDesc").GetString() ?? ""));
    }

    private static readonly Regex _placeholder = new(@"\{\d+(?:[,:][^}]*)?\}");
    private static readonly Regex _arabicLetter = new(@"[\u0621-\u064A]");

    private static string Shape(string text) =>
        string.Join(" ", _placeholder.Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal)) + " | lines " + text.Count(c => c == '\n');

    public static TheoryData<string> TranslatedLanguages => new() { "Deutsch", "العربية" };

    [Theory]
    [MemberData(nameof(TranslatedLanguages))]
    public async Task EveryLabelTheAppKnowsIsTranslatedWithTheSamePlaceholdersAndLineBreaks(string language)
    {
        var catalogue = await CatalogueTextsAsync();
        var english = catalogue["English"];
        var translated = catalogue[language];

        foreach (var label in Enum.GetNames<LabelType>())
        {
            Assert.True(english.TryGetValue(label, out var en) && !string.IsNullOrWhiteSpace(en), $"{label} has no English text");
            Assert.True(translated.TryGetValue(label, out var text) && !string.IsNullOrWhiteSpace(text), $"{label} has no {language} text");
            Assert.True(Shape(en) == Shape(text), $"{label}: \"{text}\" does not keep the placeholders and line breaks of \"{en}\"");
            // An untranslated copy of the English text is the usual slip.
            Assert.True(text != en, $"{label}: the {language} text is the English one");
            if (language == "العربية")
                Assert.True(_arabicLetter.IsMatch(text), $"{label}: \"{text}\" is not written in Arabic script");
        }
    }

    [Theory]
    [InlineData("[3]", new[] { 3 })]
    [InlineData("[5, 1]", new[] { 1, 5 })]
    [InlineData("[42]", new int[0])]
    public async Task LabelCatalogueCanBeAskedForSomeLanguages(string ids, int[] expected)
    {
        var reply = (await fixture.PostRawAsync("translation/getLabelLanguageTranslationList", $"{{\"languageIds\": {ids}}}")).ShouldSucceed();
        Assert.Equal(expected, reply.Data.GetProperty("labelLanguageTranslationList").EnumerateArray().Select(l => l.GetProperty("languageId").GetInt32()));
    }

    [Fact]
    public async Task EmojiListHasTwoCategoriesOfFiveDecodablePngs()
    {
        var reply = (await fixture.PostAsync("masterdata/getEmojiList", new { emojiCategoryIdList = Array.Empty<int>() })).ShouldSucceed();
        Json.HasMembers(reply.Data, "emojiCategoryList");
        var categories = reply.Data.GetProperty("emojiCategoryList").EnumerateArray().ToList();
        Assert.Equal(2, categories.Count);
        Json.HasMembers(categories[0], "emojiCategoryId", "emojiCategoryDesc", "refEmojiList");
        foreach (var category in categories)
        {
            var emojis = category.GetProperty("refEmojiList").EnumerateArray().ToList();
            Assert.Equal(5, emojis.Count);
            Json.HasMembers(emojis[0], "emojiId", "emoji", "emojiDesc");
            Assert.Equal(Enumerable.Range(1, 5), emojis.Select(e => e.GetProperty("emojiId").GetInt32()));
            foreach (var emoji in emojis)
            {
                var text = emoji.GetProperty("emoji").GetString()!;
                var png = Convert.FromBase64String(text[(text.LastIndexOf(',') + 1)..]);
                var (width, height, _) = PngReader.Read(png);
                Assert.True(width > 0 && height > 0);
            }
        }
        var only = (await fixture.PostAsync("masterdata/getEmojiList", new { emojiCategoryIdList = new[] { 2 } })).ShouldSucceed();
        Assert.Equal(new[] { 2 }, only.Data.GetProperty("emojiCategoryList").EnumerateArray().Select(c => c.GetProperty("emojiCategoryId").GetInt32()));
    }

    [Theory]
    [InlineData("translation/getLabelLanguageTranslationList", "{\"languageIds\": [\"en\"]}", "languageIds[0]")]
    [InlineData("translation/getLabelLanguageTranslationList", "{\"languageIds\": 1}", "must be an array")]
    [InlineData("masterdata/getEmojiList", "{\"emojiCategoryIdList\": [1.5]}", "emojiCategoryIdList[0]")]
    [InlineData("masterdata/getEmojiList", "null", "a JSON object was expected")]
    public async Task MasterDataBadInput(string path, string body, string message) =>
        (await fixture.PostRawAsync(path, body)).ShouldFailWith(HttpStatusCode.BadRequest, message);
}

public sealed class MasterDataTestsOnSqlite(ServerFixture fixture) : MasterDataTests(fixture), IClassFixture<ServerFixture>;

public sealed class MasterDataTestsOnPostgres(PostgresServerFixture fixture) : MasterDataTests(fixture), IClassFixture<PostgresServerFixture>;
