namespace PanelDiary.Engine.Raylib;

/// <summary>
/// The coverage of one square atlas page at every mipmap level, kept on the CPU: level 0 is written as
/// glyphs are rasterised, and the smaller levels are brought up to date for the written area only, each
/// pixel the rounded mean of the 2 x 2 pixels under it (what a GPU's mipmap generation does). The page's
/// colour is white everywhere, so coverage is all there is to a texel.
/// </summary>
internal sealed class AlphaMipChain
{
    private readonly byte[][] _levels;
    // The area of level 0 written since the smaller levels were last brought up to date (end exclusive).
    private int _dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1;

    public AlphaMipChain(int size)
    {
        if (size <= 0 || (size & (size - 1)) != 0) throw new ArgumentException($"An atlas page is a power of two wide, not {size}", nameof(size));
        Size = size;
        var count = System.Numerics.BitOperations.Log2((uint)size) + 1;
        _levels = new byte[count][];
        for (var l = 0; l < count; l++) _levels[l] = new byte[(size >> l) * (size >> l)];
        ClearDirty();
    }

    /// <summary>Width and height of level 0.</summary>
    public int Size { get; }

    /// <summary>Levels from 0 (full size) down to 1 x 1.</summary>
    public int LevelCount => _levels.Length;

    public bool IsDirty => _dirtyX1 > _dirtyX0;

    /// <summary>The coverage of one level, rows top to bottom.</summary>
    public ReadOnlySpan<byte> Level(int level) => _levels[level];

    public int LevelSize(int level) => Size >> level;

    /// <summary>Writes a block of coverage into level 0 at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void Write(int x, int y, int width, int height, ReadOnlySpan<byte> coverage)
    {
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > Size || y + height > Size)
            throw new ArgumentOutOfRangeException(nameof(x), $"A {width} x {height} block at ({x}, {y}) does not fit a {Size} x {Size} page");
        if (coverage.Length < width * height) throw new ArgumentException("Fewer coverage bytes than the block holds", nameof(coverage));
        if (width == 0 || height == 0) return;
        var level0 = _levels[0];
        for (var row = 0; row < height; row++)
            coverage.Slice(row * width, width).CopyTo(level0.AsSpan((y + row) * Size + x, width));
        _dirtyX0 = Math.Min(_dirtyX0, x);
        _dirtyY0 = Math.Min(_dirtyY0, y);
        _dirtyX1 = Math.Max(_dirtyX1, x + width);
        _dirtyY1 = Math.Max(_dirtyY1, y + height);
    }

    /// <summary>
    /// Recomputes the smaller levels under the area written since the last call and reports each level's
    /// changed rectangle (level, x, y, width, height) to <paramref name="changed"/>, smallest level last.
    /// Nothing is reported when nothing was written.
    /// </summary>
    public void UpdateLevels(Action<int, int, int, int, int> changed)
    {
        if (!IsDirty) return;
        int x0 = _dirtyX0, y0 = _dirtyY0, x1 = _dirtyX1, y1 = _dirtyY1;
        ClearDirty();
        for (var l = 1; l < _levels.Length; l++)
        {
            // A pixel of this level depends on the 2 x 2 pixels above it: the area halves, rounding outwards.
            x0 >>= 1;
            y0 >>= 1;
            x1 = (x1 + 1) >> 1;
            y1 = (y1 + 1) >> 1;
            var above = _levels[l - 1];
            var here = _levels[l];
            int size = Size >> l, aboveSize = size << 1;
            for (var y = y0; y < y1; y++)
            {
                var top = 2 * y * aboveSize;
                var bottom = top + aboveSize;
                for (var x = x0; x < x1; x++)
                    here[y * size + x] = (byte)((above[top + 2 * x] + above[top + 2 * x + 1] + above[bottom + 2 * x] + above[bottom + 2 * x + 1] + 2) >> 2);
            }
            changed(l, x0, y0, x1 - x0, y1 - y0);
        }
    }

    private void ClearDirty()
    {
        _dirtyX0 = _dirtyY0 = int.MaxValue;
        _dirtyX1 = _dirtyY1 = int.MinValue;
    }
}
