using PanelDiary.Engine.Text;

namespace PanelDiary.Engine.Raylib;

/// <summary>One font file: its vertical metrics and its HarfBuzz face for shaping.</summary>
internal sealed class FontFace : IDisposable
{
    /// <summary>Pixel height (ascender to descender) glyphs are rasterised at on a window of normal density.</summary>
    public const int BaseAtlasSize = 64;

    public FontFace(FontFile file)
    {
        File = file;
        Metrics = FontMetrics.Read(file.Path);
        Shaping = new ShapingFont(file.Path);
    }

    public FontFile File { get; }
    public FontMetrics Metrics { get; }
    public ShapingFont Shaping { get; }

    public bool Covers(int codePoint) => File.Coverage.Contains(codePoint);

    public void Dispose() => Shaping.Dispose();
}
