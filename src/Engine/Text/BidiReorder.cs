using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;

namespace PanelDiary.Engine.Text;

/// <summary>
/// Puts one line of text, in logical order, into display (left-to-right drawing) order by the Unicode
/// bidirectional algorithm (<see cref="UnicodeBidi"/>), the paragraph taking the direction of its first
/// strong character. Base characters keep their combining marks after them, surrogate pairs and emoji
/// sequences move as one unit, and characters at right-to-left levels are mirrored.
/// </summary>
internal static class BidiReorder
{
    /// <summary>True when the first strong character of the text belongs to a right-to-left script.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool StartsRightToLeft(ReadOnlySpan<char> text)
    {
        var buffer = ArrayPool<BidiClass>.Shared.Rent(text.Length);
        var n = 0;
        foreach (var rune in text.EnumerateRunes()) buffer[n++] = UnicodeBidi.ClassOf(rune.Value);
        var rightToLeft = UnicodeBidi.ParagraphLevel(buffer.AsSpan(0, n)) == 1;
        ArrayPool<BidiClass>.Shared.Return(buffer);
        return rightToLeft;
    }

    /// <summary>
    /// Writes the display order of <paramref name="line"/> (which holds no line break) to
    /// <paramref name="output"/>, of the same length. When <paramref name="displayToLine"/> is not empty it
    /// receives, for each output position, the index in <paramref name="line"/> it was taken from.
    /// <paramref name="paragraphLevel"/> is 0 or 1 for a line of a paragraph whose direction is known
    /// (a wrapped line that starts otherwise), negative for the direction of the line's first strong character.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Reorder(ReadOnlySpan<char> line, Span<char> output, Span<int> displayToLine, int paragraphLevel = -1)
    {
        var length = line.Length;
        var intBuffer = ArrayPool<int>.Shared.Rent(4 * length + 2);
        var classBuffer = ArrayPool<BidiClass>.Shared.Rent(length);
        var byteBuffer = ArrayPool<byte>.Shared.Rent(2 * length);
        try
        {
            var codePoints = intBuffer.AsSpan(0, length);
            var offsets = intBuffer.AsSpan(length, length + 1);
            var clusterStart = intBuffer.AsSpan(2 * length + 1, length + 1);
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
            var para = UnicodeBidi.ResolveLevels(classes[..n], codePoints[..n], paragraphLevel, levels);
            UnicodeBidi.ApplyLineEnds(classes[..n], levels, para, 0, n);

            // Clusters (a base with its marks, an emoji sequence) move as one, at the level of their base.
            var clusterLevels = byteBuffer.AsSpan(length, n);
            var count = 0;
            for (var i = 0; i < n;)
            {
                clusterStart[count] = i;
                clusterLevels[count] = levels[i];
                var right = classes[i] is BidiClass.R or BidiClass.AL;
                i++;
                while (i < n)
                {
                    if (IsExtender(codePoints[i])) { i++; continue; }
                    if (codePoints[i] == 0x200D && !right)
                    {
                        // Zero width joiner inside an emoji sequence: the joined symbol moves with it.
                        i = Math.Min(n, i + 2);
                        continue;
                    }
                    break;
                }
                count++;
            }
            clusterStart[count] = n;

            UnicodeBidi.Reorder(clusterLevels[..count], order[..count]);
            var o = 0;
            foreach (var c in order[..count])
            {
                var first = clusterStart[c];
                var last = clusterStart[c + 1];
                var mirrored = (clusterLevels[c] & 1) == 1 && last - first == 1;
                for (var k = offsets[first]; k < offsets[last]; k++)
                {
                    var ch = line[k];
                    output[o] = mirrored && !char.IsSurrogate(ch) ? (char)UnicodeBidi.Mirror(ch) : ch;
                    if (!displayToLine.IsEmpty) displayToLine[o] = k;
                    o++;
                }
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(intBuffer);
            ArrayPool<BidiClass>.Shared.Return(classBuffer);
            ArrayPool<byte>.Shared.Return(byteBuffer);
        }
    }

    /// <summary>For each UTF-16 index of the line, whether its character resolves to a right-to-left level.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool[] RightToLeftCharacters(ReadOnlySpan<char> line)
    {
        var classes = new BidiClass[line.Length];
        var codePoints = new int[line.Length];
        var n = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            codePoints[n] = rune.Value;
            classes[n++] = UnicodeBidi.ClassOf(rune.Value);
        }
        var levels = new byte[n];
        var para = UnicodeBidi.ResolveLevels(classes.AsSpan(0, n), codePoints.AsSpan(0, n), -1, levels);
        UnicodeBidi.ApplyLineEnds(classes.AsSpan(0, n), levels, para, 0, n);
        var result = new bool[line.Length];
        var c = 0;
        for (var i = 0; i < line.Length; i++)
        {
            result[i] = (levels[c] & 1) == 1;
            if (!(char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))) c++;
        }
        return result;
    }

    private static bool IsExtender(int codePoint)
    {
        if (codePoint is >= 0x1F3FB and <= 0x1F3FF) return true; // emoji skin tones
        if (codePoint == 0x200D) return false;
        return GlyphLayout.IsCombiningMark(new Rune(codePoint)) || codePoint is 0x200C or 0xFE0F or 0xFE0E;
    }
}
