using System.IO.Compression;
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

public class DiagnosticsTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("+05:30")]
    [InlineData("+01:0")]
    [InlineData("-03:0")]
    public async Task TimezoneOffsetIsStored(string offset)
    {
        var reply = (await fixture.PostAsync("respondents/updateTimezone", new { timezoneOffset = offset, respondentId = 1 })).ShouldSucceed();
        Assert.Equal(JsonValueKind.Object, reply.Data.ValueKind);
        Assert.Equal(1, await fixture.CountAsync("SELECT COUNT(*) FROM respondents WHERE id = 1 AND timezone_offset = @o", ("@o", offset)));
    }

    [Fact]
    public async Task LoginRecordIsStored()
    {
        var body = new { currentTimezone = "Europe/Berlin", emailId = PanelServer.DemoEmail, respondentId = 1, projectId = 101, latitude = 52.52, longitude = 13.405, accuracy = "12.5:3" };
        (await fixture.PostAsync("respondents/postRespondentLoginLog", body)).ShouldSucceed();
        Assert.Equal(1, await fixture.CountAsync(
            "SELECT COUNT(*) FROM login_records WHERE respondent_id = 1 AND project_id = 101 AND current_timezone = 'Europe/Berlin' AND latitude = 52.52 AND accuracy = '12.5:3'"));
    }

    [Theory]
    [InlineData("respondents/updateTimezone", "{\"timezoneOffset\": \"+05:30\", \"respondentId\": 999}", HttpStatusCode.NotFound, "NO_DATA_FOUND")]
    [InlineData("respondents/updateTimezone", "{\"timezoneOffset\": \"Europe/Berlin\", \"respondentId\": 1}", HttpStatusCode.BadRequest, "timezoneOffset")]
    [InlineData("respondents/updateTimezone", "{\"timezoneOffset\": 5.5, \"respondentId\": 1}", HttpStatusCode.BadRequest, "Member 'timezoneOffset' must be a text")]
    [InlineData("respondents/postRespondentLoginLog", "{\"currentTimezone\":\"UTC\",\"emailId\":\"a@b.cd\",\"respondentId\":999,\"projectId\":101,\"latitude\":0,\"longitude\":0,\"accuracy\":\"\"}", HttpStatusCode.NotFound, "NO_DATA_FOUND")]
    [InlineData("respondents/postRespondentLoginLog", "{\"currentTimezone\":\"UTC\",\"emailId\":\"a@b.cd\",\"respondentId\":1,\"projectId\":101,\"latitude\":\"52\",\"longitude\":0,\"accuracy\":\"\"}", HttpStatusCode.BadRequest, "Member 'latitude' must be a number")]
    [InlineData("respondents/postRespondentLoginLog", "{\"currentTimezone\":\"UTC\",\"emailId\":\"a@b.cd\",\"respondentId\":1,\"projectId\":101,\"latitude\":95,\"longitude\":0,\"accuracy\":\"\"}", HttpStatusCode.BadRequest, "outside the ranges")]
    [InlineData("respondents/postRespondentLoginLog", "{\"currentTimezone\":\"UTC\",\"respondentId\":1,\"projectId\":101,\"latitude\":0,\"longitude\":0}", HttpStatusCode.BadRequest, "Member 'emailId' is missing")]
    public async Task DiagnosticsRefusals(string path, string body, HttpStatusCode http, string message) =>
        (await fixture.PostRawAsync(path, body)).ShouldFailWith(http, message);

    [Theory]
    [InlineData("barcode/getBarcodeDetails?barcodeNumber=4006381333931&projectId=101", true, 1)]
    [InlineData("barcode/getBarcodeDetails?barcodeNumber=4006381333932&projectId=101", false, 0)]
    [InlineData("barcode/getBarcodeDetails?barcodeNumber=4006381333931&projectId=102", false, 0)]
    public async Task BarcodeLookupFindsProductsByCodeWithinTheProject(string path, bool found, int count)
    {
        var reply = (await fixture.GetAsync(path)).ShouldSucceed();
        Json.HasMembers(reply.Data, "success", "productData");
        Assert.Equal(found, reply.Data.GetProperty("success").GetBoolean());
        Assert.Equal(count, reply.Data.GetProperty("productData").GetArrayLength());
        if (found)
            Json.HasMembers(reply.Data.GetProperty("productData")[0], "categoryName", "productDescription", "attemptedCount");
    }

    [Theory]
    [InlineData("barcode/getBarcodeDetails?projectId=101", HttpStatusCode.BadRequest, "'barcodeNumber' is missing")]
    [InlineData("barcode/getBarcodeDetails?barcodeNumber=%27%3B%20DROP%20TABLE%20products&projectId=101", HttpStatusCode.BadRequest, "letters or digits")]
    [InlineData("barcode/getBarcodeDetails?barcodeNumber=4006381333931&projectId=abc", HttpStatusCode.BadRequest, "Query value 'projectId'")]
    [InlineData("barcode/getBarcodeDetails?barcodeNumber=4006381333931&projectId=999", HttpStatusCode.NotFound, "NO_DATA_FOUND")]
    [InlineData("barcode/getBarcodeHistory?projectId=101", HttpStatusCode.BadRequest, "'respondentId' is missing")]
    [InlineData("barcode/getBarcodeHistory?projectId=101&respondentId=1&respondentId=2", HttpStatusCode.BadRequest, "given 2 times")]
    [InlineData("barcode/getBarcodeHistory?projectId=101&respondentId=999", HttpStatusCode.NotFound, "NO_DATA_FOUND")]
    public async Task BarcodeBadInput(string path, HttpStatusCode http, string message) =>
        (await fixture.GetAsync(path)).ShouldFailWith(http, message);

    [Fact]
    public async Task EverySeededProductCodeIsAValidEan13()
    {
        var codes = new List<string>();
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={fixture.Server.DatabasePath};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT barcode FROM products";
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                codes.Add(reader.GetString(0));
        }
        Assert.Equal(10, codes.Distinct().Count());
        Assert.All(codes, code => Assert.True(Seed.Ean13.IsValid(code), $"{code} has a wrong check digit"));
    }
}

/// <summary>Reads back a PNG of the kind the seed writes, checking every chunk's CRC.</summary>
internal static class PngReader
{
    public static (int Width, int Height, byte[] Rows) Read(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var position = 8;
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        while (position < png.Length)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(position));
            var type = System.Text.Encoding.ASCII.GetString(png, position + 4, 4);
            var data = png.AsSpan(position + 8, length);
            var crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(position + 8 + length));
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(position + 4, length + 4)), crc);
            if (type == "IHDR")
            {
                width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data);
                height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[4..]);
            }
            else if (type == "IDAT")
            {
                idat.Write(data);
            }
            position += 12 + length;
        }
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        using var rows = new MemoryStream();
        zlib.CopyTo(rows);
        return (width, height, rows.ToArray());
    }
}
