namespace PanelDiary.Engine.Text;

/// <summary>
/// Keeps the glyphs of many shaped lines in a few shared blocks, reused from the start once the lines
/// kept in them are all dropped (<see cref="Reset"/>): shaping a line then allocates no glyph array, and
/// what a garbage collection finds is a few blocks without references instead of an array per line.
/// A line's glyphs are a slice of one block; a line longer than a block keeps an array of its own.
/// Used from one thread, as the font its lines are shaped in.
/// </summary>
public sealed class GlyphStore
{
    // 2,048 glyphs of 24 bytes: under the large object threshold, so a block is an ordinary object.
    public const int BlockLength = 2048;
    private readonly List<ShapedGlyph[]> _blocks = [];
    private int _block = -1;
    private int _used = BlockLength;

    /// <summary>Counts the resets: a slice given out before the current count is no longer the line's.</summary>
    public int Epoch { get; private set; }

    /// <summary>Glyph slots held in blocks.</summary>
    public int Capacity => _blocks.Count * BlockLength;

    /// <summary>Copies glyphs into the store; <paramref name="pooled"/> tells whether they went into a shared block.</summary>
    public ArraySegment<ShapedGlyph> Keep(ReadOnlySpan<ShapedGlyph> glyphs, out bool pooled)
    {
        pooled = false;
        if (glyphs.IsEmpty) return ArraySegment<ShapedGlyph>.Empty;
        if (glyphs.Length > BlockLength) return new ArraySegment<ShapedGlyph>(glyphs.ToArray());
        if (_used + glyphs.Length > BlockLength)
        {
            _block++;
            if (_block == _blocks.Count) _blocks.Add(new ShapedGlyph[BlockLength]);
            _used = 0;
        }
        var block = _blocks[_block];
        glyphs.CopyTo(block.AsSpan(_used));
        var kept = new ArraySegment<ShapedGlyph>(block, _used, glyphs.Length);
        _used += glyphs.Length;
        pooled = true;
        return kept;
    }

    /// <summary>Gives every block back for reuse: the lines kept so far must no longer be drawn.</summary>
    public void Reset()
    {
        _block = -1;
        _used = BlockLength;
        Epoch++;
    }
}
