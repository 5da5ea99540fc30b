/*
 * Checks the loader that turns the interface section of the settings JSON into a typed
 * configuration. Some tests read the shipped settings and compare them with the enums and the
 * panel catalogue, so a colour, panel or loading text added on one side only is noticed. The
 * others pass small JSON texts to show how names and colours are read and how errors are reported.
 */
using PanelDiary.App;
using PanelDiary.App.L10n;
using PanelDiary.Engine.Rendering;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Shell;

public class InterfaceConfigLoaderTests
{
    [Fact]
    public void The_shipped_settings_configure_every_colour_the_panels_and_english_loading_texts()
    {
        var config = InterfaceConfigLoader.Load(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json")));

        // Both sides are sorted and compared in full, so a missing code fails and so does one
        // listed twice.
        Assert.Equal(Enum.GetValues<ColorCode>().Order(), config.Colors.Select(c => c.Code).Order());
        Assert.Equal("WelcomeScreen", config.DefaultScreen);
        Assert.Equal("APIRequestWaitScreen", config.CommonScreen);
        Assert.Contains("APIRequestWaitScreen", config.Screens);
        Assert.Equal(["AlertMessageOne", "AlertMessageTwo", "OthersOptionHandler"], config.Popups);
        foreach (var type in Enum.GetValues<LoadingType>())
            Assert.Contains(config.LoadingBarData, d => d.Type == type && d.LoadingText.Length > 0);
    }

    /// <summary>
    /// Sorting makes the order in the settings irrelevant, but the names must agree in both
    /// directions.
    /// </summary>
    [Fact]
    public void The_shipped_screen_and_popup_lists_name_exactly_the_panels_of_the_catalogue()
    {
        var config = TestApp.ShippedConfig;
        var catalog = PanelCatalog.CreateDefault();

        // Each list once, each name once, and nothing in the catalogue that the program never builds.
        Assert.Equal(catalog.ScreenNames.Order(), config.Screens.Order());
        Assert.Equal(catalog.PopupNames.Order(), config.Popups.Order());
    }

    [Fact]
    public void Reads_colours_enums_and_labels_by_name()
    {
        // The keys start in lower case here and in upper case in the malformed samples below, and
        // the section is found either way. The unrelated "Other" entry is ignored.
        var config = InterfaceConfigLoader.Load("""
            { "Other": 1, "interface": {
                "alertColors": { "message": "#102030", "warning": "#405060", "error": "#708090AA" },
                "colors": [ { "code": "Grey02", "color": "#C4C8CE" } ],
                "loadingBarData": [ { "labelData": "SYNC_MSG_1", "loadingText": "Syncing", "type": "Sync" } ],
                "screens": [ "WelcomeScreen" ], "defaultScreen": "WelcomeScreen" } }
            """);

        // Eight hex digits carry the alpha value last, here AA; the six-digit colour below equals
        // one built without alpha.
        Assert.Equal(new Color(0x70, 0x80, 0x90, 0xAA), config.AlertColors.Error);
        Assert.Equal(new ColorData(ColorCode.Grey02, new Color(0xC4, 0xC8, 0xCE)), Assert.Single(config.Colors));
        Assert.Equal(new LoadingBarData { LabelData = LabelType.SYNC_MSG_1, LoadingText = "Syncing", Type = LoadingType.Sync },
            Assert.Single(config.LoadingBarData));
        // A panel name left out of the section stays null and is not an error.
        Assert.Null(config.CommonScreen);
    }

    /// <summary>
    /// The cases are a colour with too few digits, an unknown code name, a missing section and JSON
    /// that breaks off. All give the same exception type, and for the unknown code the message
    /// names the entry by its path and index.
    /// </summary>
    [Theory]
    [InlineData("""{ "Interface": { "Colors": [ { "Code": "Blue", "Color": "#12" } ] } }""", "'#12' is not a colour")]
    [InlineData("""{ "Interface": { "Colors": [ { "Code": "Teal", "Color": "#123456" } ] } }""", "Interface.Colors[0]")]
    [InlineData("""{ "Environments": [] }""", "no \"Interface\" section")]
    [InlineData("""{ "Interface": """, "not valid JSON")]
    public void A_malformed_section_is_reported_with_what_is_wrong(string json, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => InterfaceConfigLoader.Load(json));
        Assert.Contains(expected, error.Message);
    }
}
