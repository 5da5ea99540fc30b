using PanelDiary.App.L10n;

namespace PanelDiary.App.Tests.L10n;

/// <summary>A screen text element that keeps the text it was given.</summary>
public sealed class RecordingLabelTarget(string text) : ILabelTarget
{
    public string Text { get; set; } = text;
}
