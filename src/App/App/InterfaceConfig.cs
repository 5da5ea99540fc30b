namespace PanelDiary.App;

/// <summary>
/// The app's interface configuration (the "Interface" section of appsettings.json): alert colours,
/// the colour table, the wait screen's texts and the panels the registries own.
/// </summary>
public sealed record InterfaceConfig
{
    public AlertColors AlertColors { get; init; } = new();

    /// <summary>Entries of the colour table, in configured order (a repeated code is reported, the first wins).</summary>
    public IReadOnlyList<ColorData> Colors { get; init; } = [];

    public IReadOnlyList<LoadingBarData> LoadingBarData { get; init; } = [];

    /// <summary>Type names of the screens, in registry order.</summary>
    public IReadOnlyList<string> Screens { get; init; } = [];

    /// <summary>Type names of the popups, in registry order.</summary>
    public IReadOnlyList<string> Popups { get; init; } = [];

    public string? DefaultScreen { get; init; }

    /// <summary>A screen that is shown over the others and never becomes the current screen.</summary>
    public string? CommonScreen { get; init; }

    public string? DefaultPopup { get; init; }
}
