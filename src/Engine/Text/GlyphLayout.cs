using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using HarfBuzzSharp;

namespace PanelDiary.Engine.Text;

/// <summary>
/// Lays out one line of text in logical order as glyphs: the line is split into runs of one
/// bidirectional level, one script and one font (a mark stays in the font of its letter when that font
/// has it), each run is shaped by HarfBuzz in its direction, and the runs are put in display order by
/// the Unicode bidirectional algorithm.
/// </summary>
public static class GlyphLayout
{
    /// <summary>True for a mark that sits on the character before it: non-spacing and enclosing marks.</summary>
    public static bool IsCombiningMark(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    /// <summary>
    /// Shapes one line (no line break). <paramref name="fontFor"/> names the font for a code point
    /// (null where no font has it: <paramref name="primary"/> then draws its missing-glyph box). With a
    /// <paramref name="store"/> the glyphs are kept in it (see <see cref="GlyphStore"/>), else in an array of the line's own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ShapedLine Shape(string line, ShapingFont primary, Func<int, ShapingFont?> fontFor, GlyphStore? store = null)
    {
        if (line.Length == 0) return new ShapedLine(line, [], primary.Alone, 0, false);
        if (line.AsSpan().IndexOfAnyInRange('\uFB50', '\uFEFE') >= 0 && HasPresentationForm(line))
        {
            // Presentation forms (text joined by hand or by an old tool) are shaped as the letters they
            // stand for, so they join with their neighbours; clusters point back into the text as given.
            var letters = Letters(line, out var toLine);
            var shaped = Shape(letters, primary, fontFor, store);
            // The glyphs were just kept for this line alone: their clusters are mapped in place.
            var mapped = shaped.Glyphs;
            for (var i = 0; i < mapped.Count; i++) mapped[i] = mapped[i] with { Cluster = toLine[mapped[i].Cluster] };
            return new ShapedLine(line, mapped, shaped.IsPooled ? store : null, [.. shaped.Fonts], shaped.Width, shaped.RightToLeft);
        }

        // Scratch space per code point from the shared pools; only the glyphs are kept.
        var length = line.Length;
        var intBuffer = ArrayPool<int>.Shared.Rent(5 * length + 2);
        var classBuffer = ArrayPool<BidiClass>.Shared.Rent(length);
        var byteBuffer = ArrayPool<byte>.Shared.Rent(2 * length);
        var scriptBuffer = ArrayPool<Script>.Shared.Rent(length);
        var fontBuffer = ArrayPool<ShapingFont>.Shared.Rent(length);
        try
        {
            var codePoints = intBuffer.AsSpan(0, length);
            var offsets = intBuffer.AsSpan(length, length + 1);
            var runStarts = intBuffer.AsSpan(2 * length + 1, length + 1);
            var order = intBuffer.AsSpan(3 * length + 2, length);
            var classes = classBuffer.AsSpan(0, length);
            var n = 0;
            var index = 0;
            foreach (var rune in line.EnumerateRunes())
            {
                codePoints[n] = rune.Value;
                classes[n] = UnicodeBidi.ClassOf(rune.Value);
                offsets[n++] = index;
                index += rune.Utf16SequenceLength;
            }
            offsets[n] = index;
            var levels = byteBuffer.AsSpan(0, n);
            var para = UnicodeBidi.ResolveLevels(classes[..n], codePoints[..n], -1, levels);
            UnicodeBidi.ApplyLineEnds(classes[..n], levels, para, 0, n);

            // Script and font of each code point; common and inherited characters join the run they are in.
            var unicode = UnicodeFunctions.Default;
            var scripts = scriptBuffer.AsSpan(0, n);
            var fonts = fontBuffer.AsSpan(0, n);
            var current = Script.Unknown;
            for (var i = 0; i < n; i++)
            {
                var s = unicode.GetScript(codePoints[i]);
                if (s == Script.Common || s == Script.Inherited || s == Script.Unknown) s = current;
                else current = s;
                scripts[i] = s;
            }
            // Leading common characters take the first real script of the line.
            for (var i = n - 1; i >= 0; i--)
                if (scripts[i] == Script.Unknown) scripts[i] = i + 1 < n ? scripts[i + 1] : Script.Unknown;
            for (var i = 0; i < n; i++)
            {
                var cp = codePoints[i];
                // Format characters (joiners, bidi controls) and variation selectors have no ink: they stay in
                // the run they are in, so a joiner joins across them. A mark stays when the font has it.
                var format = i > 0 && (Rune.GetUnicodeCategory(new Rune(cp)) == UnicodeCategory.Format || cp is >= 0xFE00 and <= 0xFE0F);
                var joins = i > 0 && (format || IsCombiningMark(new Rune(cp)));
                if (format || (joins && fonts[i - 1].HasGlyph(cp))) fonts[i] = fonts[i - 1];
                else if (primary.HasGlyph(cp)) fonts[i] = primary;
                else fonts[i] = fontFor(cp) ?? (joins ? fonts[i - 1] : primary);
            }

            // Runs of one level, script and font, in logical order.
            var runLevels = byteBuffer.AsSpan(length, n);
            var runs = 0;
            for (var i = 0; i < n; i++)
            {
                if (i == 0 || levels[i] != levels[i - 1] || scripts[i] != scripts[i - 1] || fonts[i] != fonts[i - 1])
                {
                    runStarts[runs] = i;
                    runLevels[runs++] = levels[i];
                }
            }
            runStarts[runs] = n;
            UnicodeBidi.Reorder(runLevels[..runs], order[..runs]);
            // The line's fonts: the primary first, then each other font in the order its runs come.
            // A line in the primary font alone (the usual case) shares that font's one-entry list.
            List<ShapingFont>? others = null;
            for (var r = 0; r < runs; r++)
            {
                var f = fonts[runStarts[r]];
                if (f != primary && !(others?.Contains(f) ?? false)) (others ??= [primary]).Add(f);
            }
            if (others is { Count: > byte.MaxValue + 1 })
                throw new InvalidOperationException($"A line of {others.Count} fonts cannot be shaped; at most {byte.MaxValue + 1} are supported.");
            // Glyphs are gathered in the primary font's scratch list (shaping in a font is not shared between
            // threads anyway, its HarfBuzz buffer is one), and only an array of the exact size is kept.
            var glyphs = primary.GlyphScratch;
            glyphs.Clear();
            var width = 0f;
            for (var o = 0; o < runs; o++)
            {
                var r = order[o];
                var first = runStarts[r];
                var start = offsets[first];
                var before = glyphs.Count;
                var font = fonts[first];
                var fontIndex = font == primary ? 0 : others!.IndexOf(font);
                font.Shape(line, start, offsets[runStarts[r + 1]] - start, (runLevels[r] & 1) == 1, scripts[first], (byte)fontIndex, glyphs);
                for (var g = before; g < glyphs.Count; g++) width += glyphs[g].Advance;
            }
            var fontList = others is null ? primary.Alone : [.. others];
            if (store == null) return new ShapedLine(line, [.. glyphs], fontList, width, para == 1);
            var kept = store.Keep(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(glyphs), out var pooled);
            return new ShapedLine(line, kept, pooled ? store : null, fontList, width, para == 1);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(intBuffer);
            ArrayPool<BidiClass>.Shared.Return(classBuffer);
            ArrayPool<byte>.Shared.Return(byteBuffer);
            ArrayPool<Script>.Shared.Return(scriptBuffer);
            ArrayPool<ShapingFont>.Shared.Return(fontBuffer, clearArray: true);
        }
    }

    private static bool IsPresentationForm(char c) => c is >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFE';

    private static bool HasPresentationForm(string line)
    {
        foreach (var c in line)
            if (IsPresentationForm(c)) return true;
        return false;
    }

    /// <summary>The text with each Arabic presentation form replaced by its letters, and for each index the index it came from.</summary>
    private static string Letters(string line, out int[] toLine)
    {
        var sb = new StringBuilder(line.Length + 8);
        var map = new List<int>(line.Length + 8);
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            var letters = IsPresentationForm(c) ? c.ToString().Normalize(NormalizationForm.FormKC) : null;
            if (string.IsNullOrEmpty(letters)) letters = c.ToString();
            sb.Append(letters);
            for (var k = 0; k < letters.Length; k++) map.Add(i);
        }
        map.Add(line.Length);
        toLine = map.ToArray();
        return sb.ToString();
    }
}
