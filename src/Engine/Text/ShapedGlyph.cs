namespace PanelDiary.Engine.Text;

/// <summary>
/// One glyph of shaped text: its glyph id, the index of the first character of its cluster, its
/// advance and its offset from the pen (in ems, y upwards), which of its line's fonts it comes from
/// (<see cref="ShapedLine.FontOf"/>), and whether its run is right-to-left. It holds no reference, so a
/// line's glyph array is one block the garbage collector never has to look into.
/// </summary>
public readonly record struct ShapedGlyph(uint GlyphId, int Cluster, float Advance, float OffsetX, float OffsetY, byte FontIndex, bool RightToLeft);
