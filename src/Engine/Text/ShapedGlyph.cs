namespace PanelDiary.Engine.Text;

/// <summary>
/// One glyph of shaped text: its font and glyph id, the index of the first character of its cluster,
/// its advance and its offset from the pen (in ems, y upwards), and whether its run is right-to-left.
/// </summary>
public readonly record struct ShapedGlyph(ShapingFont Font, uint GlyphId, int Cluster, float Advance, float OffsetX, float OffsetY, bool RightToLeft);
