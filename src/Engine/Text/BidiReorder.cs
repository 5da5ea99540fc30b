using System.Globalization;
using System.Text;

namespace PanelDiary.Engine.Text;

/// <summary>
/// Puts one line of text, in logical order, into display (left-to-right drawing) order. A reduced form of
/// the Unicode bidirectional algorithm without explicit embeddings: paragraph direction from the first
/// strong character, numbers kept left-to-right, neutrals taking the direction of their neighbours,
/// runs reversed level by level, brackets mirrored in right-to-left runs. Base characters keep their
/// combining marks after them, and surrogate pairs and emoji sequences are moved as one unit.
/// </summary>
internal static class BidiReorder
{
    private enum Kind : byte
    {
        Left,
        Right,
        Number,
        CommonSeparator,
        NumberSeparator,
        Terminator,
        Neutral,
    }

    private struct Cluster
    {
        public int Start;
        public int Length;
        public Kind Kind;
        public byte Level;
    }

    /// <summary>True when the first strong character of the text belongs to a right-to-left script.</summary>
    public static bool StartsRightToLeft(ReadOnlySpan<char> text)
    {
        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
            i += used;
            var kind = Classify(rune);
            if (kind == Kind.Left) return false;
            if (kind == Kind.Right) return true;
        }
        return false;
    }

    /// <summary>
    /// Writes the display order of <paramref name="line"/> (which holds no line break) to
    /// <paramref name="output"/>, of the same length. When <paramref name="displayToLine"/> is not empty it
    /// receives, for each output position, the index in <paramref name="line"/> it was taken from.
    /// </summary>
    public static void Reorder(ReadOnlySpan<char> line, Span<char> output, Span<int> displayToLine)
    {
        var clusters = Segment(line, out var count);
        var span = clusters.AsSpan(0, count);

        var paragraphRight = false;
        foreach (ref var c in span)
        {
            if (c.Kind == Kind.Left) break;
            if (c.Kind == Kind.Right) { paragraphRight = true; break; }
        }

        ResolveNumbers(span, paragraphRight);
        ResolveNeutrals(span, paragraphRight);

        byte maxLevel = 0;
        foreach (ref var c in span)
        {
            c.Level = (c.Kind, paragraphRight) switch
            {
                (Kind.Right, _) => 1,
                (Kind.Left, false) => 0,
                _ => 2, // a number, or left-to-right text inside a right-to-left paragraph
            };
            if (c.Level > maxLevel) maxLevel = c.Level;
        }

        var order = new int[count];
        for (var i = 0; i < count; i++) order[i] = i;
        for (var level = maxLevel; level >= 1; level--)
        {
            var i = 0;
            while (i < count)
            {
                if (span[order[i]].Level < level) { i++; continue; }
                var end = i;
                while (end < count && span[order[end]].Level >= level) end++;
                order.AsSpan(i, end - i).Reverse();
                i = end;
            }
        }

        var n = 0;
        foreach (var index in order)
        {
            var c = span[index];
            for (var k = 0; k < c.Length; k++)
            {
                var ch = line[c.Start + k];
                // Only a bracket standing alone is mirrored; one carrying marks is left as it is.
                output[n] = (c.Level & 1) == 1 && c.Length == 1 ? Mirror(ch) : ch;
                if (!displayToLine.IsEmpty) displayToLine[n] = c.Start + k;
                n++;
            }
        }
    }

    private static Cluster[] Segment(ReadOnlySpan<char> line, out int count)
    {
        var clusters = new Cluster[line.Length];
        count = 0;
        var s = line;
        var i = 0;
        while (i < s.Length)
        {
            var start = i;
            Rune.DecodeFromUtf16(s[i..], out var rune, out var used);
            i += used;
            // A mark with no base before it stands alone as a neutral.
            var kind = IsExtender(rune) ? Kind.Neutral : Classify(rune);
            while (i < s.Length)
            {
                Rune.DecodeFromUtf16(s[i..], out var next, out var nextUsed);
                if (IsExtender(next)) { i += nextUsed; continue; }
                if (next.Value == 0x200D && kind != Kind.Right)
                {
                    // Zero width joiner inside an emoji sequence: the joined symbol moves with it.
                    i += nextUsed;
                    if (i < s.Length)
                    {
                        Rune.DecodeFromUtf16(s[i..], out _, out var joinedUsed);
                        i += joinedUsed;
                    }
                    continue;
                }
                break;
            }
            clusters[count++] = new Cluster { Start = start, Length = i - start, Kind = kind };
        }
        return clusters;
    }

    private static bool IsExtender(Rune rune)
    {
        if (rune.Value is >= 0x1F3FB and <= 0x1F3FF) return true; // emoji skin tones
        if (rune.Value == 0x200D) return false;
        return Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
            || rune.Value == 0x200C;
    }

    private static Kind Classify(Rune rune)
    {
        var v = rune.Value;
        switch (v)
        {
            case 0x200E: return Kind.Left; // left-to-right mark
            case 0x200F or 0x061C: return Kind.Right; // right-to-left and Arabic letter marks
            case ',' or '.' or ':' or '/' or 0x00A0 or 0x202F or 0x060C or 0x066B or 0x066C:
                return Kind.CommonSeparator;
            case '+' or '-' or 0x2212:
                return Kind.NumberSeparator;
            case '%' or '#' or 0x00B0 or 0x2030 or 0x066A:
                return Kind.Terminator;
        }
        if (Rune.IsDigit(rune)) return Kind.Number;
        var category = Rune.GetUnicodeCategory(rune);
        if (category == UnicodeCategory.CurrencySymbol) return Kind.Terminator;
        if (IsRightToLeftScript(v) && category is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
                or UnicodeCategory.SpaceSeparator))
            return Kind.Right;
        if (Rune.IsLetter(rune) || category is UnicodeCategory.LetterNumber or UnicodeCategory.SpacingCombiningMark)
            return Kind.Left;
        return Kind.Neutral;
    }

    private static bool IsRightToLeftScript(int v) =>
        v is >= 0x0590 and <= 0x08FF
            or >= 0xFB1D and <= 0xFDFF
            or >= 0xFE70 and <= 0xFEFE
            or >= 0x10800 and <= 0x10FFF
            or >= 0x1E800 and <= 0x1EFFF;

    /// <summary>
    /// Separators between digits and terminators next to digits become part of the number; a number
    /// preceded by left-to-right text (or starting a left-to-right paragraph) becomes left-to-right text.
    /// </summary>
    private static void ResolveNumbers(Span<Cluster> c, bool paragraphRight)
    {
        for (var i = 1; i < c.Length - 1; i++)
            if (c[i].Kind is Kind.CommonSeparator or Kind.NumberSeparator && c[i - 1].Kind == Kind.Number && c[i + 1].Kind == Kind.Number)
                c[i].Kind = Kind.Number;

        for (var i = 0; i < c.Length;)
        {
            if (c[i].Kind != Kind.Terminator) { i++; continue; }
            var end = i;
            while (end < c.Length && c[end].Kind == Kind.Terminator) end++;
            var nextToNumber = (i > 0 && c[i - 1].Kind == Kind.Number) || (end < c.Length && c[end].Kind == Kind.Number);
            for (var k = i; k < end; k++) c[k].Kind = nextToNumber ? Kind.Number : Kind.Neutral;
            i = end;
        }

        var lastStrongLeft = !paragraphRight;
        for (var i = 0; i < c.Length; i++)
        {
            switch (c[i].Kind)
            {
                case Kind.CommonSeparator or Kind.NumberSeparator:
                    c[i].Kind = Kind.Neutral;
                    break;
                case Kind.Left:
                    lastStrongLeft = true;
                    break;
                case Kind.Right:
                    lastStrongLeft = false;
                    break;
                case Kind.Number when lastStrongLeft:
                    c[i].Kind = Kind.Left;
                    break;
            }
        }
    }

    /// <summary>
    /// A run of neutrals between two characters of the same direction takes that direction (numbers count
    /// as right-to-left here); otherwise it takes the paragraph's direction.
    /// </summary>
    private static void ResolveNeutrals(Span<Cluster> c, bool paragraphRight)
    {
        for (var i = 0; i < c.Length;)
        {
            if (c[i].Kind != Kind.Neutral) { i++; continue; }
            var end = i;
            while (end < c.Length && c[end].Kind == Kind.Neutral) end++;
            var beforeRight = i > 0 ? c[i - 1].Kind != Kind.Left : paragraphRight;
            var afterRight = end < c.Length ? c[end].Kind != Kind.Left : paragraphRight;
            var right = beforeRight == afterRight ? beforeRight : paragraphRight;
            for (var k = i; k < end; k++) c[k].Kind = right ? Kind.Right : Kind.Left;
            i = end;
        }
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '\u00AB' => '\u00BB',
        '\u00BB' => '\u00AB',
        '\u2039' => '\u203A',
        '\u203A' => '\u2039',
        '\u2264' => '\u2265',
        '\u2265' => '\u2264',
        _ => c,
    };
}
