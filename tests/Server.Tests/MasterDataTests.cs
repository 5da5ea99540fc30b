using System.Net;
using System.Text.Json;

namespace PanelDiary.Server.Tests;

public class MasterDataTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static readonly string[] _firstLabels = ["SELECT_STORY", "AVAILABLE_PROJECTS", "CONTINUE", "BACK", "DIARY"];
    private static readonly string[] _lastLabels = ["METADATA_MSG_3", "SYNC_MSG_1", "LOCALIZATION_MSG_1"];

    [Fact]
    public async Task LabelCatalogueHoldsEveryLabelInEnglishAndSubsetsInGermanAndArabic()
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
            Assert.InRange(texts.Count, 20, 146);
            Assert.Contains(texts, t => t.GetProperty("labelDesc").GetString() == "ERROR");
        }
        var arabicError = languages[2].GetProperty("labelLanguageTranslations").EnumerateArray().Single(t => t.GetProperty("labelDesc").GetString() == "ERROR");
        Assert.Equal("خطأ", arabicError.GetProperty("localDesc").GetString());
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
