using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.Text;

/// <summary>A piece of text with one style; <see cref="Color"/> is null where the label's own colour applies.</summary>
public readonly record struct TextRun(string Text, FontStyle Style, Color? Color);
