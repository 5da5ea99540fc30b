using PanelDiary.Engine.UI;

namespace PanelDiary.App.L10n;

/// <summary>
/// A screen text bound to a label: when the label language changes, <see cref="LabelText"/> (a plain
/// text element) or else <see cref="LabelTextMeshPro"/> (a rich text element) shows the label's text.
/// </summary>
public class LabelData
{
    public LabelType LabelType;
    public TextLabel? LabelText;
    public TextLabel? LabelTextMeshPro;
}
