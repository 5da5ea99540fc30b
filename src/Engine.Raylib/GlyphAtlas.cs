using PanelDiary.Engine.Text;
using Raylib_cs;
using SkiaSharp;

namespace PanelDiary.Engine.Raylib;

/// <summary>
/// Glyphs rasterised by glyph id (SkiaSharp, from the glyph outlines) into atlas textures the
/// renderer draws from. Glyphs are added as shaped text first needs them; a page's mipmaps are
/// brought up to date once before the next draw that uses it, on the CPU for the area that changed
/// (<see cref="AlphaMipChain"/>) and sent to the texture level by level: a software GL driver compiles
/// its mipmap generation on first use, which cost a start-up some 50 ms and 18 MB. Where the GL entry
/// point is not exported by the Raylib library, the driver generates them. Page 0 keeps a white block
/// in its corner, so rectangles and text share one texture and one draw call.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    // Gray and alpha: the page is white everywhere, so its colour needs no more than one channel (which
    // Raylib swizzles to red, green and blue).
    private const PixelFormat TexelFormat = PixelFormat.UncompressedGrayAlpha;
    private const int TexelBytes = 2;
    // Transparent border around each glyph, wide enough that mipmap levels do not blend neighbours.
    private const int Padding = 4;

    private readonly Dictionary<(ShapingFont Font, uint Glyph), AtlasGlyph> _glyphs = new();
    private readonly Dictionary<ShapingFont, SKFont> _skiaFonts = new();
    private readonly List<Page> _pages = new();

    private readonly unsafe delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texSubImage2D;
    private byte[] _levelPixels = [];

    private PreparedPage? _prepared;

    /// <param name="firstPage">The first page made ahead (<see cref="PreparePage"/>); the atlas takes it over.</param>
    public unsafe GlyphAtlas(float pixelsPerEm, PreparedPage? firstPage = null)
    {
        PixelsPerEm = pixelsPerEm;
        _texSubImage2D = FindTexSubImage2D();
        _prepared = firstPage;
    }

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
            p.Dirty = false;
            if (UploadsLevels) UploadChangedLevels(p);
            else
            {
                Raylib_cs.Raylib.GenTextureMipmaps(ref p.Texture);
                Raylib_cs.Raylib.SetTextureFilter(p.Texture, TextureFilter.Trilinear);
            }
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

    /// <summary>
    /// Takes a typeface opened ahead (on a worker, while the window opened) for the glyphs of
    /// <paramref name="font"/>; the atlas disposes it. A font it already draws keeps its own.
    /// </summary>
    public void Adopt(ShapingFont font, SKTypeface typeface)
    {
        if (_skiaFonts.ContainsKey(font))
        {
            typeface.Dispose();
            return;
        }
        _skiaFonts[font] = NewSkiaFont(typeface);
    }

    /// <summary>Opens a font file for drawing its glyphs.</summary>
    public static SKTypeface OpenTypeface(string path) =>
        SKTypeface.FromFile(path) ?? throw new InvalidOperationException($"Font '{path}' cannot be read for drawing");

    private SKFont NewSkiaFont(SKTypeface typeface) =>
        new(typeface, PixelsPerEm) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, Subpixel = true };

    private unsafe AtlasGlyph Rasterise(ShapingFont font, uint glyph)
    {
        if (!_skiaFonts.TryGetValue(font, out var skFont))
        {
            skFont = NewSkiaFont(OpenTypeface(font.Path));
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
        var texels = new byte[width * height * TexelBytes];
        WhiteWithCoverage(coverage, texels);
        var page = PageFor(width, height);
        var rect = new Rectangle(page.X, page.Y, width, height);
        page.Coverage.Write(page.X, page.Y, width, height, coverage);
        page.X += width;
        // Glyphs already queued in this frame's batch sample the page: draw them before it changes.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* data = texels) Raylib_cs.Raylib.UpdateTextureRec(page.Texture, rect, data);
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
        var prepared = _prepared is { } ahead && ahead.HasShapesBlock == (_pages.Count == 0) ? ahead : PreparePage(withShapesBlock: _pages.Count == 0);
        if (ReferenceEquals(prepared, _prepared)) _prepared = null;
        Texture2D texture;
        try
        {
            // The texture is made with every level from the CPU's chain: nothing is left for the driver to generate.
            var id = Rlgl.LoadTexture(prepared.Texels, PageSize, PageSize, TexelFormat, prepared.Coverage.LevelCount);
            if (id == 0) throw new InvalidOperationException("The glyph atlas texture could not be made");
            texture = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = prepared.Coverage.LevelCount, Format = TexelFormat };
        }
        finally
        {
            prepared.Dispose();
        }
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var page = new Page { Index = _pages.Count, Texture = texture, Coverage = prepared.Coverage };
        _pages.Add(page);
        PagesCreated++;
        return page;
    }

    /// <summary>
    /// An empty page's coverage at every level and its texels, level after level, made without GL (so on
    /// any thread: the window's fonts make the first page while the window opens).
    /// </summary>
    /// <param name="withShapesBlock">The first page: with the white block rectangles are drawn with.</param>
    public static unsafe PreparedPage PreparePage(bool withShapesBlock)
    {
        var coverage = new AlphaMipChain(PageSize);
        if (withShapesBlock)
        {
            Span<byte> white = stackalloc byte[9];
            white.Fill(255);
            coverage.Write(PageSize - 3, PageSize - 3, 3, 3, white);
        }
        coverage.UpdateLevels((_, _, _, _, _) => { });
        var total = 0;
        for (var l = 0; l < coverage.LevelCount; l++) total += coverage.Level(l).Length * TexelBytes;
        var texels = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)total);
        var at = texels;
        for (var l = 0; l < coverage.LevelCount; l++)
        {
            var level = coverage.Level(l);
            WhiteWithCoverage(level, new Span<byte>(at, level.Length * TexelBytes));
            at += level.Length * TexelBytes;
        }
        return new PreparedPage(coverage, texels, withShapesBlock);
    }

    /// <summary>A page made ahead by <see cref="PreparePage"/>: its texels are native memory, freed once sent to a texture.</summary>
    internal sealed unsafe class PreparedPage(AlphaMipChain coverage, byte* texels, bool hasShapesBlock) : IDisposable
    {
        public AlphaMipChain Coverage { get; } = coverage;
        public byte* Texels { get; private set; } = texels;
        public bool HasShapesBlock { get; } = hasShapesBlock;

        public void Dispose()
        {
            if (Texels == null) return;
            System.Runtime.InteropServices.NativeMemory.Free(Texels);
            Texels = null;
        }
    }

    /// <summary>True when the changed areas of the smaller levels are sent to the texture (the GL entry point was found).</summary>
    private unsafe bool UploadsLevels => _texSubImage2D != null;

    private unsafe void UploadChangedLevels(Page page)
    {
        const uint Texture2DTarget = 0x0DE1;
        uint internalFormat, format, type;
        Rlgl.GetGlTextureFormats(TexelFormat, &internalFormat, &format, &type);
        var (glFormat, glType) = (format, type);
        var texSubImage2D = _texSubImage2D;
        Rlgl.EnableTexture(page.Texture.Id);
        try
        {
            page.Coverage.UpdateLevels((level, x, y, width, height) =>
            {
                var size = page.Coverage.LevelSize(level);
                var needed = width * height * TexelBytes;
                if (_levelPixels.Length < needed) _levelPixels = new byte[needed];
                var source = page.Coverage.Level(level);
                for (var row = 0; row < height; row++)
                    WhiteWithCoverage(source.Slice((y + row) * size + x, width), _levelPixels.AsSpan(row * width * TexelBytes, width * TexelBytes));
                fixed (byte* data = _levelPixels) texSubImage2D(Texture2DTarget, level, x, y, width, height, glFormat, glType, data);
            });
        }
        finally
        {
            Rlgl.DisableTexture();
        }
    }

    /// <summary>Texels of a gray-and-alpha page: white, and the coverage as alpha (half the memory of RGBA for the same picture).</summary>
    private static void WhiteWithCoverage(ReadOnlySpan<byte> coverage, Span<byte> texels)
    {
        for (var i = 0; i < coverage.Length; i++)
        {
            texels[2 * i] = 255;
            texels[2 * i + 1] = coverage[i];
        }
    }

    /// <summary>
    /// glTexSubImage2D as the Raylib library loaded it (its GL loader keeps each entry point in an exported
    /// variable), or null where that variable is not exported. Read after the window opened the GL context.
    /// </summary>
    private static unsafe delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> FindTexSubImage2D()
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)) return null;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(library, "glad_glTexSubImage2D", out var slot)) return null;
        return *(delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>*)slot;
    }

    private void DisposePages()
    {
        foreach (var p in _pages) Raylib_cs.Raylib.UnloadTexture(p.Texture);
        _pages.Clear();
        _glyphs.Clear();
    }

    public void Dispose()
    {
        _prepared?.Dispose();
        _prepared = null;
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
        public required AlphaMipChain Coverage;
    }
}

/// <summary>
/// Where a glyph's bitmap is in the atlas (page and source rectangle, in pixels) and where its
/// top-left corner sits from the pen on the baseline (pixels at the atlas size, y down). An empty
/// source means the glyph has no ink (a space).
/// </summary>
internal readonly record struct AtlasGlyph(int Page, Rectangle Source, int Left, int Top);
