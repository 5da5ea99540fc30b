using PanelDiary.App.L10n;

namespace PanelDiary.App;

/// <summary>One rotating text of the wait screen: a catalogue label with its English fallback.</summary>
public sealed record LoadingBarData
{
    public LabelType LabelData { get; set; }

    /// <summary>Shown when the label has no text.</summary>
    public string LoadingText { get; set; } = "";

    public LoadingType Type { get; set; }
}
