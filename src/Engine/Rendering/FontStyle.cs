namespace PanelDiary.Engine.Rendering;

/// <summary>Font face variant of a text run.</summary>
[Flags]
public enum FontStyle
{
    Regular = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = Bold | Italic,
}
