/*
 * Pins down the JSON text that StoreJson writes and what it reads back: member order, dates, label
 * texts and the check for text that is already in the written form. Most tests compare against
 * literal text, while the answer list cases work out the expected verdict by reading and writing
 * each text again. Records declared only for these tests are made known to the store through the
 * generated context at the end of the class, for the length of one test. The date cases hold only
 * where local time is two hours ahead of UTC on 14 March 2026.
 */
using System.Text.Json.Serialization;
using PanelDiary.App.Account;
using PanelDiary.App.Store;

namespace PanelDiary.App.Tests.Store;

public sealed partial class StoreJsonTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// platform and Dispose ends it afterwards.
    /// </summary>
    private readonly PlatformFixture _platform = new();

    public void Dispose() => _platform.Dispose();

    private class Base
    {
        public int BaseProperty { get; set; } = 1;
        public int baseField = 2;
    }

    /// <summary>
    /// Note is declared before the fields and LastProperty after them, so the expected text can
    /// show that fields move ahead of properties while each group keeps its declaration order.
    /// </summary>
    private sealed class Derived : Base
    {
        public string? Note { get; set; }
        public int derivedField = 3;
        public UserInfo.SurveyType kind = UserInfo.SurveyType.Occasion;
        public int[]? missing = null;
        public int LastProperty { get; set; } = 4;
    }

    [Fact]
    public void Fields_come_before_properties_base_first_in_declaration_order_with_nulls_and_enum_numbers()
    {
        // Derived is declared only here, so its metadata has to be registered before Serialize is
        // called; disposing the registration ends it with the test.
        using var types = StoreJson.AlsoKnowOnThisFlow(StoreJsonTestTypes.Default);
        Assert.Equal(
            "{\"baseField\":2,\"derivedField\":3,\"kind\":4,\"missing\":null,\"BaseProperty\":1,\"Note\":null,\"LastProperty\":4}",
            StoreJson.Serialize(new Derived()));
    }

    /// <summary>
    /// All three cases share one expected text. The UTC value is moved to local time, so 09:30
    /// becomes 11:30+02:00, while an unspecified kind is taken as local already and keeps its
    /// 11:30.
    /// </summary>
    [Theory]
    [InlineData(DateTimeKind.Utc, 9, "2026-03-14T11:30:00.0000000+02:00")]
    [InlineData(DateTimeKind.Unspecified, 11, "2026-03-14T11:30:00.0000000+02:00")]
    [InlineData(DateTimeKind.Local, 11, "2026-03-14T11:30:00.0000000+02:00")]
    public void A_date_time_is_written_in_round_trip_form_with_the_local_offset(DateTimeKind kind, int hour, string expected)
    {
        var value = new DateTime(2026, 3, 14, hour, 30, 0, kind);

        var json = StoreJson.Serialize(new[] { value });

        Assert.Equal("[\"" + expected + "\"]", json);
        // DateTime equality compares the ticks and ignores the kind, so this checks the clock time
        // read back and not how it is labelled.
        Assert.Equal(new DateTime(2026, 3, 14, 11, 30, 0), StoreJson.Deserialize<DateTime[]>(json)![0]);
    }

    /// <summary>
    /// 09:30Z and 12:30+03:00 are the same moment, 11:30 in the local zone. The text without an
    /// offset is taken as local time and keeps its hour.
    /// </summary>
    [Theory]
    [InlineData("\"2026-03-14T09:30:00Z\"", 11)]
    [InlineData("\"2026-03-14T12:30:00+03:00\"", 11)]
    [InlineData("\"2026-03-14T11:30:00\"", 11)]
    public void A_date_time_with_an_offset_is_read_as_local_time(string json, int hour)
    {
        Assert.Equal(new DateTime(2026, 3, 14, hour, 30, 0), StoreJson.Deserialize<DateTime>(json));
    }

    [Fact]
    public void The_first_moment_of_the_calendar_is_still_written_in_a_zone_ahead_of_utc()
    {
        using var types = StoreJson.AlsoKnowOnThisFlow(StoreJsonTestTypes.Default);
        // In a zone ahead of UTC the first moment of the calendar would fall before year 1 once
        // turned into UTC, which DateTimeOffset refuses. The expected text therefore carries no
        // offset, and reads back as the same ticks.
        var json = StoreJson.Serialize(new UserInfoSnapshot());

        Assert.Equal("{\"lastSyncInfo\":\"0001-01-01T00:00:00.0000000\"}", json);
        Assert.Equal(DateTime.MinValue, StoreJson.Deserialize<UserInfoSnapshot>(json)!.lastSyncInfo);
    }

    private sealed class UserInfoSnapshot
    {
        public DateTime lastSyncInfo = DateTime.MinValue;
    }

    [Fact]
    public void Label_texts_are_written_as_they_read_and_emojis_come_back_whole()
    {
        // The default encoder of System.Text.Json would escape the angle brackets, ampersand,
        // apostrophes, plus sign and Arabic letters; the store has to leave them readable.
        Assert.Equal("[\"<b>مرحبا</b> & 'bonjour' + Ωmega\"]", StoreJson.Serialize(new[] { "<b>مرحبا</b> & 'bonjour' + Ωmega" }));

        var emojis = new[] { "😀", "👍🏽", "❤️" };
        // Only the round trip is checked, so the writer may escape emojis. The samples include a
        // skin tone and a variation selector, which must stay attached to their base character.
        Assert.Equal(emojis, StoreJson.Deserialize<string[]>(StoreJson.Serialize(emojis)));
    }

    private const string Written = "[{\"questionId\":1,\"answerList\":[{\"optionId\":11,\"quesType\":1,\"answer\":\"Super market\",\"question\":\"Where?\"}]}]";

    /// <summary>
    /// The rows carry no expected verdict, since the test derives it. For example, the text with
    /// white space between members reads well but is written again without the spaces, so it must
    /// be judged as not written by the store.
    /// </summary>
    public static TheoryData<string, string> AnswerTexts => new()
    {
        // what the text is, the text of a list of answers
        { "as the store writes it", Written },
        { "empty", "[]" },
        { "null entries and texts", "[{\"questionId\":-3,\"answerList\":[{\"optionId\":0,\"quesType\":2,\"answer\":null,\"question\":null}]},null]" },
        { "no entry list", "[{\"questionId\":1,\"answerList\":null}]" },
        { "letters beyond ASCII", Written.Replace("Super market", "Café – naïve 名 😀") },
        { "white space between members", Written.Replace(",", ", ") },
        { "a line break", Written.Replace("},", "},\n") },
        { "members in another order", "[{\"answerList\":[],\"questionId\":1}]" },
        { "a member in another case", Written.Replace("questionId", "QuestionId") },
        { "a member missing", "[{\"questionId\":1}]" },
        { "a member the record lacks", Written.Replace("\"question\":", "\"extra\":1,\"question\":") },
        { "escaped quotes and a line break", Written.Replace("Super market", "Super \\\"market\\\"\\nand more") },
        { "an escaped member name", Written.Replace("questionId", "question\\u0049d") },
        { "an escape the writer would not write", Written.Replace("Super market", "Caf\\u00e9") },
        { "a line separator the writer escapes", Written.Replace("Super market", "a\u2028b") },
        { "a line separator escaped as the writer does", Written.Replace("Super market", "a\\u2028b") },
        { "a lone half of a pair of UTF-16 units", Written.Replace("Super market", "a\\ud800b") },
        { "a number with a fraction", Written.Replace(":11,", ":11.0,") },
        { "a number with an exponent", Written.Replace(":11,", ":1.1e1,") },
        { "minus zero", Written.Replace(":11,", ":-0,") },
        { "a number as a text", Written.Replace(":11,", ":\"11\",") },
        { "a number too large", Written.Replace(":11,", ":4294967296,") },
        { "a text as a number", Written.Replace("\"Where?\"", "7") },
        { "not a list", "{\"questionId\":1}" },
        { "two values", "[][]" },
        { "cut short", Written[..^2] },
    };

    /// <summary>
    /// Text judged as written must be exactly what the writer makes of what the reader reads from it, and
    /// text judged otherwise must differ from that (or not read at all), for a list of answers as the
    /// sync walk passes it on.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnswerTexts))]
    public void Text_is_judged_as_written_exactly_when_reading_and_writing_it_again_gives_the_same_bytes(string what, string text)
    {
        // The judge takes UTF-8 bytes while the reader takes the string. The lone surrogate
        // appears as a JSON escape in plain ASCII, so this encoding loses nothing.
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        string? again;
        try
        {
            again = StoreJson.Serialize(StoreJson.Deserialize<List<PanelDiary.App.Survey.QuestionAnswerList>>(text));
        }
        catch (System.Text.Json.JsonException)
        {
            // Null equals none of the texts, so unreadable text must be judged as not as written.
            // An exception of another type fails the test.
            again = null;
        }

        // Comparing the two verdicts catches errors both ways: accepting text that would change
        // when rewritten, and rejecting text that would come back the same.
        Assert.True(StoreJson.IsAsWritten<List<PanelDiary.App.Survey.QuestionAnswerList>>(bytes) == (again == text),
            what + ": written again as " + (again ?? "(unreadable)"));
    }

    // The records of these tests, with the store's context options.
    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(Derived))]
    [JsonSerializable(typeof(UserInfoSnapshot))]
    private sealed partial class StoreJsonTestTypes : JsonSerializerContext;
}
