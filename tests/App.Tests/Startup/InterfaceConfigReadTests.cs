/*
 * Feeds settings JSON to InterfaceConfigLoader.Load and compares single values of the result. Each
 * row of Sections holds the JSON of an Interface section, a function that reads one value from the
 * loaded config, and the value expected there. The last test loads the appsettings.json that lies
 * beside the test binaries.
 */
using PanelDiary.App.L10n;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.App.Tests.Startup;

public sealed class InterfaceConfigReadTests
{
    private static readonly InterfaceConfig _defaults = new();
    /// <summary>
    /// Compared by value, so one assertion covers every colour; a with expression gives the
    /// expected set when a section overrides just one.
    /// </summary>
    private static readonly AlertColors _defaultAlerts = new();

    // A member the section leaves out keeps the value the record declares, at every level.
    public static TheoryData<string, Func<InterfaceConfig, object?>, object?> Sections => new()
    {
        { "{}", c => c.AlertColors, _defaultAlerts },
        { "{}", c => c.Colors.Count + c.LoadingBarData.Count + c.Screens.Count + c.Popups.Count, 0 },
        { "{}", c => (c.DefaultScreen, c.CommonScreen, c.DefaultPopup), ((string?)null, (string?)null, (string?)null) },
        { "{\"AlertColors\":{\"Warning\":\"#000000\"}}", c => c.AlertColors,
            _defaultAlerts with { Warning = new Color(0, 0, 0) } },
        { "{\"Screens\":[\"HomeScreen\"]}", c => (c.Screens.Single(), c.AlertColors, c.Popups.Count), ("HomeScreen", _defaultAlerts, 0) },
        { "{\"LoadingBarData\":[{\"Type\":\"Sync\"}]}", c => c.LoadingBarData.Single(), new LoadingBarData { Type = LoadingType.Sync } },
        { "{\"loadingbardata\":[{\"labeldata\":\"SYNC_MSG_1\",\"loadingtext\":\"Sending\"}]}", c => c.LoadingBarData.Single(),
            new LoadingBarData { LabelData = LabelType.SYNC_MSG_1, LoadingText = "Sending", Type = LoadingType.Metadata } },
        { "{\"Colors\":[{\"Code\":\"Red\",\"Color\":\"#D32F2F\"}]}", c => c.Colors.Single(), new ColorData(ColorCode.Red, new Color(0xD3, 0x2F, 0x2F)) },
    };

    [Theory]
    [MemberData(nameof(Sections))]
    public void Members_left_out_keep_their_declared_values(string section, Func<InterfaceConfig, object?> read, object? expected)
    {
        // A row holds the section's value alone, so "{}" is loaded as {"Interface":{}}. The row
        // with lower-case names passes only if member names are matched without regard to case.
        var config = InterfaceConfigLoader.Load("{\"Interface\":" + section + "}");

        Assert.Equal(expected, read(config));
    }

    [Fact]
    public void The_shipped_settings_file_reads_with_every_list_filled()
    {
        var config = InterfaceConfigLoader.Load(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json")));

        // The default list is empty, as the second row of Sections checks, so a different count
        // means the file's colours were read.
        Assert.NotEqual(_defaults.Colors.Count, config.Colors.Count);
        Assert.Contains(config.LoadingBarData, b => b.Type == LoadingType.Language);
        Assert.NotEmpty(config.Screens);
    }
}
