using PanelDiary.App.Account;
using PanelDiary.App.Store;

namespace PanelDiary.App.Tests.Store;

public sealed class StoreJsonTests : IDisposable
{
    private readonly PlatformFixture _platform = new();

    public void Dispose() => _platform.Dispose();

    private class Base
    {
        public int BaseProperty { get; set; } = 1;
        public int baseField = 2;
    }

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
        Assert.Equal(
            "{\"baseField\":2,\"derivedField\":3,\"kind\":4,\"missing\":null,\"BaseProperty\":1,\"Note\":null,\"LastProperty\":4}",
            StoreJson.Serialize(new Derived()));
    }

    [Theory]
    [InlineData(DateTimeKind.Utc, 9, "2026-03-14T11:30:00.0000000+02:00")]
    [InlineData(DateTimeKind.Unspecified, 11, "2026-03-14T11:30:00.0000000+02:00")]
    [InlineData(DateTimeKind.Local, 11, "2026-03-14T11:30:00.0000000+02:00")]
    public void A_date_time_is_written_in_round_trip_form_with_the_local_offset(DateTimeKind kind, int hour, string expected)
    {
        var value = new DateTime(2026, 3, 14, hour, 30, 0, kind);

        var json = StoreJson.Serialize(new[] { value });

        Assert.Equal("[\"" + expected + "\"]", json);
        Assert.Equal(new DateTime(2026, 3, 14, 11, 30, 0), StoreJson.Deserialize<DateTime[]>(json)![0]);
    }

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
        Assert.Equal("[\"<b>مرحبا</b> & 'bonjour' + Ωmega\"]", StoreJson.Serialize(new[] { "<b>مرحبا</b> & 'bonjour' + Ωmega" }));

        var emojis = new[] { "😀", "👍🏽", "❤️" };
        Assert.Equal(emojis, StoreJson.Deserialize<string[]>(StoreJson.Serialize(emojis)));
    }
}
