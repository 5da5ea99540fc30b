namespace PanelDiary.Engine.UI;

/// <summary>Horizontal alignment of text lines.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}
