using PanelDiary.Engine.Text;
using Raylib_cs;
using SkiaSharp;

namespace PanelDiary.Engine.Raylib;

/// <summary>
/// Glyphs rasterised by glyph id (SkiaSharp, from the glyph outlines) into atlas textures the
/// renderer draws from. Glyphs are added as shaped text first needs them; a page's mipmaps are
/// rebuilt once before the next draw that uses it. Page 0 keeps a white block in its corner, so
/// rectangles and text share one texture and one draw call.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    // Transparent border around each glyph, wide enough that mipmap levels do not blend neighbours.
    private const int Padding = 4;

    private readonly Dictionary<(ShapingFont Font, uint Glyph), AtlasGlyph> _glyphs = new();
    private readonly Dictionary<ShapingFont, SKFont> _skiaFonts = new();
    private readonly List<Page> _pages = new();

    public GlyphAtlas(float pixelsPerEm) => PixelsPerEm = pixelsPerEm;

    /// <summary>Rasterising size; drawing scales from it with trilinear filtering.</summary>
    public float PixelsPerEm { get; private set; }

    /// <summary>Pages created so far (each new page, and each rebuild at a new size, counts).</summary>
    public int PagesCreated { get; private set; }

    public int GlyphCount => _glyphs.Count;

    /// <summary>Drops every glyph and rasterises again at a new size from the next use.</summary>
    public void Rebuild(float pixelsPerEm)
    {
        if (pixelsPerEm == PixelsPerEm) return;
        Rlgl.DrawRenderBatchActive();
        DisposePages();
        foreach (var f in _skiaFonts.Values) f.Size = pixelsPerEm;
        PixelsPerEm = pixelsPerEm;
    }

    /// <summary>The atlas entry of a glyph, rasterising it on first use.</summary>
    public AtlasGlyph Get(ShapingFont font, uint glyph)
    {
        if (_glyphs.TryGetValue((font, glyph), out var known)) return known;
        var entry = Rasterise(font, glyph);
        _glyphs[(font, glyph)] = entry;
        return entry;
    }

    /// <summary>The texture of a page, with its mipmaps brought up to date.</summary>
    public Texture2D Texture(int page)
    {
        var p = _pages[page];
        if (p.Dirty)
        {
            Raylib_cs.Raylib.GenTextureMipmaps(ref p.Texture);
            Raylib_cs.Raylib.SetTextureFilter(p.Texture, TextureFilter.Trilinear);
            p.Dirty = false;
        }
        return p.Texture;
    }

    /// <summary>Makes Raylib draw rectangles with page 0's white block.</summary>
    public void UseForShapes()
    {
        var t = Texture((_pages.Count > 0 ? _pages[0] : NewPage()).Index);
        // A zero-sized source at the centre of the 3x3 white block: always sampled unfiltered at mip 0.
        Raylib_cs.Raylib.SetShapesTexture(t, new Rectangle(PageSize - 1.5f, PageSize - 1.5f, 0, 0));
    }

    private unsafe AtlasGlyph Rasterise(ShapingFont font, uint glyph)
    {
        if (!_skiaFonts.TryGetValue(font, out var skFont))
        {
            var typeface = SKTypeface.FromFile(font.Path)
                ?? throw new InvalidOperationException($"Font '{font.Path}' cannot be read for drawing");
            skFont = new SKFont(typeface, PixelsPerEm) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, Subpixel = true };
            _skiaFonts[font] = skFont;
        }
        using var path = skFont.GetGlyphPath((ushort)glyph);
        if (path == null || path.IsEmpty) return default;
        var bounds = path.TightBounds;
        var left = (int)MathF.Floor(bounds.Left) - Padding;
        var top = (int)MathF.Floor(bounds.Top) - Padding;
        var width = (int)MathF.Ceiling(bounds.Right) + Padding - left;
        var height = (int)MathF.Ceiling(bounds.Bottom) + Padding - top;
        if (width <= 0 || height <= 0 || width > PageSize || height > PageSize) return default;

        var coverage = new byte[width * height];
        fixed (byte* pixels = coverage)
        {
            using var pixmap = new SKPixmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul), (nint)pixels, width);
            using var surface = SKSurface.Create(pixmap);
            var canvas = surface.Canvas;
            canvas.Translate(-left, -top);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawPath(path, paint);
            canvas.Flush();
        }
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < coverage.Length; i++)
        {
            rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = 255;
            rgba[4 * i + 3] = coverage[i];
        }
        var page = PageFor(width, height);
        var rect = new Rectangle(page.X, page.Y, width, height);
        page.X += width;
        // Glyphs already queued in this frame's batch sample the page: draw them before it changes.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* data = rgba) Raylib_cs.Raylib.UpdateTextureRec(page.Texture, rect, data);
        page.Dirty = true;
        return new AtlasGlyph(page.Index, rect, left, top);
    }

    private Page PageFor(int width, int height)
    {
        var page = _pages.Count > 0 ? _pages[^1] : NewPage();
        if (page.X + width > PageSize - 4)
        {
            page.Y += page.RowHeight;
            page.X = 0;
            page.RowHeight = 0;
        }
        if (page.Y + height > PageSize - 4)
        {
            page = NewPage();
        }
        page.RowHeight = Math.Max(page.RowHeight, height);
        return page;
    }

    private unsafe Page NewPage()
    {
        var image = Raylib_cs.Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(255, 255, 255, 0));
        if (_pages.Count == 0)
            Raylib_cs.Raylib.ImageDrawRectangle(ref image, PageSize - 3, PageSize - 3, 3, 3, Raylib_cs.Color.White);
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        var page = new Page { Index = _pages.Count, Texture = texture, Dirty = true };
        _pages.Add(page);
        PagesCreated++;
        return page;
    }

    private void DisposePages()
    {
        foreach (var p in _pages) Raylib_cs.Raylib.UnloadTexture(p.Texture);
        _pages.Clear();
        _glyphs.Clear();
    }

    public void Dispose()
    {
        DisposePages();
        foreach (var f in _skiaFonts.Values)
        {
            f.Typeface.Dispose();
            f.Dispose();
        }
        _skiaFonts.Clear();
    }

    private sealed class Page
    {
        public int Index;
        public Texture2D Texture;
        public int X, Y, RowHeight;
        public bool Dirty;
    }
}

/// <summary>
/// Where a glyph's bitmap is in the atlas (page and source rectangle, in pixels) and where its
/// top-left corner sits from the pen on the baseline (pixels at the atlas size, y down). An empty
/// source means the glyph has no ink (a space).
/// </summary>
internal readonly record struct AtlasGlyph(int Page, Rectangle Source, int Left, int Top);
