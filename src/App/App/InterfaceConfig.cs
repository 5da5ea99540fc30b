namespace PanelDiary.App;

/// <summary>
/// The app's interface configuration (the "Interface" section of appsettings.json): alert colours,
/// the colour table, the wait screen's texts and the panels the registries own. Its members (and those of
/// its records) have setters, not init accessors: the build-time reader passes every init-only member to
/// the constructor, so one the file leaves out would lose its declared value.
/// </summary>
public sealed record InterfaceConfig
{
    public AlertColors AlertColors { get; set; } = new();

    /// <summary>Entries of the colour table, in configured order (a repeated code is reported, the first wins).</summary>
    public IReadOnlyList<ColorData> Colors { get; set; } = [];

    public IReadOnlyList<LoadingBarData> LoadingBarData { get; set; } = [];

    /// <summary>Type names of the screens, in registry order.</summary>
    public IReadOnlyList<string> Screens { get; set; } = [];

    /// <summary>Type names of the popups, in registry order.</summary>
    public IReadOnlyList<string> Popups { get; set; } = [];

    public string? DefaultScreen { get; set; }

    /// <summary>A screen that is shown over the others and never becomes the current screen.</summary>
    public string? CommonScreen { get; set; }

    public string? DefaultPopup { get; set; }
}
