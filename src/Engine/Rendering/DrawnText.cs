namespace PanelDiary.Engine.Rendering;

/// <summary>One text run of a recorded frame: what was drawn, where, and by which object.</summary>
public readonly record struct DrawnText(string Text, RectF Rect, string? Source, Color Color, FontStyle Style);
