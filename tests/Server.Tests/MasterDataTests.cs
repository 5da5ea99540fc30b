/*
 * Checks the master data the app downloads, which is the label catalogue in three languages and
 * the emoji pictures. The label tests hold the other languages against the English entries, for
 * order as well as for placeholders and line breaks. The picture tests decode base64 PNGs, and
 * Blobs measures the coloured areas in their raw pixels to count stars. Each test fetches its own
 * data through the fixture; an empty id list asks for everything, a filled one for those ids
 * alone. The sealed classes at the end run the same tests on SQLite and PostgreSQL.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using PanelDiary.App.L10n;

namespace PanelDiary.Server.Tests;

public abstract class MasterDataTests(ServerFixture fixture)
{
    /// <summary>
    /// These two lists pin both ends of the catalogue, so a label added or moved there fails the
    /// test even if the count still fits.
    /// </summary>
    private static readonly string[] _firstLabels = ["SELECT_STORY", "AVAILABLE_PROJECTS", "CONTINUE", "BACK", "DIARY"];
    private static readonly string[] _lastLabels = ["METADATA_MSG_3", "SYNC_MSG_1", "LOCALIZATION_MSG_1"];

    [Fact]
    public async Task LabelCatalogueHoldsEveryLabelInEveryLanguage()
    {
        var reply = (await fixture.PostAsync("translation/getLabelLanguageTranslationList", new { languageIds = Array.Empty<int>() })).ShouldSucceed();
        Json.HasMembers(reply.Data, "labelLanguageTranslationList");
        var languages = reply.Data.GetProperty("labelLanguageTranslationList").EnumerateArray().ToList();
        // HasMembers compares order as well as names, so moving a member in the reply is a failure
        // too.
        Json.HasMembers(languages[0], "languageId", "languageDesc", "labelLanguageTranslations");
        Assert.Equal(new[] { "English", "Deutsch", "العربية" }, languages.Select(l => l.GetProperty("languageDesc").GetString()));

        var english = languages[0].GetProperty("labelLanguageTranslations").EnumerateArray().ToList();
        Json.HasMembers(english[0], "labelLanguageId", "active", "localDesc", "labelId", "labelDesc");
        Assert.Equal(147, english.Count);
        Assert.Equal(_firstLabels, english.Take(5).Select(t => t.GetProperty("labelDesc").GetString()));
        Assert.Equal(_lastLabels, english.TakeLast(3).Select(t => t.GetProperty("labelDesc").GetString()));
        // Label ids run from 1 without a gap and follow the list order. A new label therefore
        // changes the count above, this range and the one for the other languages.
        Assert.Equal(Enumerable.Range(1, 147), english.Select(t => t.GetProperty("labelId").GetInt32()));
        Assert.All(english, t => Assert.False(string.IsNullOrWhiteSpace(t.GetProperty("localDesc").GetString())));
        // The name is matched exactly as spelt here; a tidied spelling in the catalogue would fail
        // this check.
        Assert.Contains(english, t => t.GetProperty("labelDesc").GetString() == "MEDATORY_QUESTION_ALERT");

        foreach (var other in languages.Skip(1))
        {
            var texts = other.GetProperty("labelLanguageTranslations").EnumerateArray().ToList();
            Assert.Equal(english.Select(t => t.GetProperty("labelDesc").GetString()), texts.Select(t => t.GetProperty("labelDesc").GetString()));
            Assert.Equal(Enumerable.Range(1, 147), texts.Select(t => t.GetProperty("labelId").GetInt32()));
        }
        // Index 2 is Arabic because the order of the languages was asserted above.
        var arabicError = languages[2].GetProperty("labelLanguageTranslations").EnumerateArray().Single(t => t.GetProperty("labelDesc").GetString() == "ERROR");
        Assert.Equal("خطأ", arabicError.GetProperty("localDesc").GetString());
    }

    // Each language of the demo catalogue as the app downloads it: label name -> text.
    private async Task<Dictionary<string, Dictionary<string, string>>> CatalogueTextsAsync()
    {
        var reply = (await fixture.PostAsync("translation/getLabelLanguageTranslationList", new { languageIds = Array.Empty<int>() })).ShouldSucceed();
        // ToDictionary throws on a repeated language or label, so duplicates fail here. A null
        // text becomes empty and is reported later as a missing translation.
        return reply.Data.GetProperty("labelLanguageTranslationList").EnumerateArray().ToDictionary(
            l => l.GetProperty("languageDesc").GetString()!,
            l => l.GetProperty("labelLanguageTranslations").EnumerateArray().ToDictionary(
                t => t.GetProperty("labelDesc").GetString()!, t => t.GetProperty("localDesc").GetString() ?? ""));
    }

    /// <summary>
    /// Matches numbered placeholders with an optional width or format, such as {0}, {1,5} or
    /// {0:N2}; braces around anything but a number are ignored.
    /// </summary>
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

        // Goes by the app's enum, not by the catalogue, so a label added to LabelType without
        // texts on the server fails here.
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

    /// <summary>
    /// The reply follows the order of the ids, not that of the request: [5, 1] gives 1, 5. An
    /// unknown id such as 42 gives an empty list and no error.
    /// </summary>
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
                // Drops a data-URI prefix if there is one. Without a comma LastIndexOf gives -1,
                // so the slice starts at 0 and takes the whole text.
                var png = Convert.FromBase64String(text[(text.LastIndexOf(',') + 1)..]);
                var (width, height, _) = PngReader.Read(png);
                Assert.True(width > 0 && height > 0);
            }
        }
        var only = (await fixture.PostAsync("masterdata/getEmojiList", new { emojiCategoryIdList = new[] { 2 } })).ShouldSucceed();
        Assert.Equal(new[] { 2 }, only.Data.GetProperty("emojiCategoryList").EnumerateArray().Select(c => c.GetProperty("emojiCategoryId").GetInt32()));
    }

    // An emoji row gives each of its five pictures a slot about 78 units wide (the question's width
    // shared out) and EmojiImage.PictureHeight high; a picture keeps its aspect inside it.
    private const double SlotWidth = 78;
    /// <summary>
    /// The least width and height of a star once scaled, in the same units as SlotWidth.
    /// </summary>
    private const double SmallestReadableStar = 18;

    [Fact]
    public async Task StarPicturesShowTheirRatingInStarsLargeEnoughToCount()
    {
        var reply = (await fixture.PostAsync("masterdata/getEmojiList", new { emojiCategoryIdList = new[] { 2 } })).ShouldSucceed();
        var emojis = reply.Data.GetProperty("emojiCategoryList")[0].GetProperty("refEmojiList").EnumerateArray().ToList();
        foreach (var emoji in emojis)
        {
            var rating = emoji.GetProperty("emojiId").GetInt32();
            var text = emoji.GetProperty("emoji").GetString()!;
            var (width, height, rows) = PngReader.Read(Convert.FromBase64String(text[(text.LastIndexOf(',') + 1)..]));
            // The tighter of the two ratios decides, which keeps the aspect. In a picture 390
            // pixels wide and limited by its width the scale is 0.2, so a star 80 pixels across
            // would show at 16 units and fail.
            var scale = Math.Min(SlotWidth / width, PanelDiary.App.Questions.EmojiImage.PictureHeight / height);

            // Gold needs strong red and green with little blue; grey needs three equal channels
            // from 151 to 229, which leaves out black and white.
            var gold = Blobs(width, height, rows, (r, g, b) => r > 200 && g > 150 && b < 100);
            var grey = Blobs(width, height, rows, (r, g, b) => r == g && g == b && r > 150 && r < 230);

            // The emoji id serves as the rating: picture 3 must have three gold stars and two grey
            // ones. Stars that touch in the same colour would count as one.
            Assert.Equal((rating, 5 - rating), (gold.Count, grey.Count));
            foreach (var (w, h) in gold.Concat(grey))
                Assert.True(Math.Min(w, h) * scale >= SmallestReadableStar,
                    $"a star of picture {rating} is {w * scale:F1} x {h * scale:F1} units where it is shown");
        }
    }

    // Sizes (width, height) of the 4-connected areas of opaque pixels whose colour passes the test.
    private static List<(int Width, int Height)> Blobs(int width, int height, byte[] rows, Func<byte, byte, byte, bool> colour)
    {
        // A row is one filter byte followed by four bytes per pixel. At width 10 that makes 41
        // bytes, and pixel (2, 1) starts at 41 + 1 + 8 = 50. Only with filter 0 are those bytes
        // the colours themselves, hence the assertion in Matches.
        var stride = width * 4 + 1;
        bool Matches(int x, int y)
        {
            var i = y * stride + 1 + x * 4;
            Assert.Equal(0, rows[y * stride]); // filter 0, as the seed writes
            return rows[i + 3] == 255 && colour(rows[i], rows[i + 1], rows[i + 2]);
        }
        var seen = new bool[width, height];
        var blobs = new List<(int, int)>();
        for (var y0 = 0; y0 < height; y0++)
        for (var x0 = 0; x0 < width; x0++)
        {
            // A pixel that matches and has not been seen starts a new area; the loop below then
            // marks the whole area, so it is counted once.
            if (seen[x0, y0] || !Matches(x0, y0)) continue;
            int left = x0, right = x0, top = y0, bottom = y0;
            // An explicit stack is used in place of recursion, whose depth would grow with the
            // size of the area.
            var stack = new Stack<(int X, int Y)>([(x0, y0)]);
            seen[x0, y0] = true;
            while (stack.TryPop(out var p))
            {
                (left, right, top, bottom) = (Math.Min(left, p.X), Math.Max(right, p.X), Math.Min(top, p.Y), Math.Max(bottom, p.Y));
                // Diagonal neighbours are left out, so areas that touch only at a corner stay
                // separate.
                foreach (var (x, y) in new[] { (p.X + 1, p.Y), (p.X - 1, p.Y), (p.X, p.Y + 1), (p.X, p.Y - 1) })
                {
                    // The bounds have to be tested first, because seen and Matches index with x
                    // and y.
                    if (x < 0 || y < 0 || x >= width || y >= height || seen[x, y] || !Matches(x, y)) continue;
                    // Marked when pushed, not when popped, so that a pixel reached from two
                    // neighbours is not stacked twice.
                    seen[x, y] = true;
                    stack.Push((x, y));
                }
            }
            // Both edges are inclusive, hence the + 1: left 3 and right 7 make a width of 5.
            blobs.Add((right - left + 1, bottom - top + 1));
        }
        return blobs;
    }

    /// <summary>
    /// The message has to name the offending item by its path or say what was expected. The body
    /// null is valid JSON but not an object, so it is refused as a whole.
    /// </summary>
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
