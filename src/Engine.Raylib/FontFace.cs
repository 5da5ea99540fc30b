using System.Runtime.InteropServices;
using Raylib_cs;

namespace PanelDiary.Engine.Raylib;

/// <summary>
/// One font file rasterised into a glyph atlas. The atlas holds the code points asked for so far; asking
/// for new ones marks it stale, and <see cref="EnsureLoaded"/> rebuilds it with the enlarged set.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>Pixel height (ascender to descender) glyphs are rasterised at on a window of normal density.</summary>
    public const int BaseAtlasSize = 64;

    private const int PageSize = 128;
    // Pages in scripts with few letters are loaded whole, so a text in them rebuilds the atlas once;
    // ideographs are loaded one by one to keep the atlas small.
    private const int WholePageLimit = 0x3000;

    private readonly HashSet<int> _wanted = new();
    private readonly Dictionary<int, int> _glyphIndex = new();
    private Font _font;
    private bool _loaded;
    private bool _stale;

    public FontFace(FontFile file)
    {
        File = file;
        Metrics = FontMetrics.Read(file.Path);
        // ASCII, Latin-1 and the common typographic marks come with the first load; the smaller the
        // first set, the sooner the first frame.
        foreach (var cp in file.Coverage.Within(0x20, 0x7E)) _wanted.Add(cp);
        foreach (var cp in file.Coverage.Within(0xA0, 0xFF)) _wanted.Add(cp);
        foreach (var cp in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC })
            if (file.Coverage.Contains(cp)) _wanted.Add(cp);
        _stale = true;
    }

    /// <summary>Pixel height glyphs are rasterised at; text is drawn scaled from it with trilinear filtering.</summary>
    public int AtlasSize { get; private set; } = BaseAtlasSize;

    /// <summary>Changes the rasterising size; the atlas is rebuilt at its next use.</summary>
    public void SetAtlasSize(int size)
    {
        if (size == AtlasSize) return;
        AtlasSize = size;
        _stale = true;
    }

    public FontFile File { get; }
    public FontMetrics Metrics { get; }
    public int ReloadCount { get; private set; }
    public int GlyphCount => _glyphIndex.Count;
    public Font Font => _font;

    /// <summary>Atlas pixels per em.</summary>
    public float AtlasPixelsPerEm => AtlasSize / Metrics.HeightEm;

    public bool Covers(int codePoint) => File.Coverage.Contains(codePoint);

    /// <summary>True when the code point is in the atlas or queued for the next rebuild.</summary>
    public bool IsWanted(int codePoint) => _wanted.Contains(codePoint);

    /// <summary>Queues a code point (and, for alphabetic scripts, the rest of its page) for the atlas.</summary>
    public void Want(int codePoint)
    {
        if (!_wanted.Add(codePoint)) return;
        _stale = true;
        if (codePoint < WholePageLimit)
        {
            var page = codePoint / PageSize * PageSize;
            foreach (var cp in File.Coverage.Within(page, page + PageSize - 1)) _wanted.Add(cp);
        }
    }

    /// <summary>Rebuilds the atlas when code points were queued since the last build.</summary>
    public void EnsureLoaded()
    {
        if (!_stale) return;
        _stale = false;
        var codePoints = _wanted.Order().ToArray();
        var font = Raylib_cs.Raylib.LoadFontEx(File.Path, AtlasSize, codePoints, codePoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            PanelDiary.Engine.Debug.LogError($"Font '{File.Path}' could not be loaded ({codePoints.Length} code points)");
            return;
        }
        if (_loaded)
        {
            // Glyphs already queued in this frame's batch still sample the old atlas: draw them first.
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.UnloadFont(_font);
        }
        _font = font;
        _loaded = true;
        ReloadCount++;
        Raylib_cs.Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        _glyphIndex.Clear();
        for (var i = 0; i < _font.GlyphCount; i++)
            _glyphIndex.TryAdd(_font.Glyphs[i].Value, i);
        if (ProvidesShapesTexture) UseForShapes();
    }

    /// <summary>
    /// When set, rectangles are drawn with the white block Raylib leaves in the atlas's bottom-right
    /// corner, so rectangles and text of this face share one texture and one draw call.
    /// </summary>
    public bool ProvidesShapesTexture { get; set; }

    private void UseForShapes()
    {
        var t = _font.Texture;
        // A zero-sized source at the centre of the 3x3 white block: always sampled unfiltered at mip 0.
        Raylib_cs.Raylib.SetShapesTexture(t, new Rectangle(t.Width - 1.5f, t.Height - 1.5f, 0, 0));
    }

    /// <summary>The glyph of a code point in the current atlas.</summary>
    public bool TryGetGlyph(int codePoint, out GlyphInfo glyph, out Rectangle source)
    {
        if (_loaded && _glyphIndex.TryGetValue(codePoint, out var i))
        {
            glyph = _font.Glyphs[i];
            source = _font.Recs[i];
            return true;
        }
        glyph = default;
        source = default;
        return false;
    }

    public void Dispose()
    {
        if (_loaded) Raylib_cs.Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
