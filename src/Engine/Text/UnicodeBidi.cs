using System.Buffers;
using System.Runtime.CompilerServices;

namespace PanelDiary.Engine.Text;

/// <summary>
/// The Unicode bidirectional algorithm (UAX #9) for one paragraph: explicit embeddings, overrides and
/// isolates (X1-X10), weak types (W1-W7), paired brackets (N0), neutrals (N1-N2), implicit levels
/// (I1-I2), and for a line the trailing whitespace rule (L1) and the reordering by levels (L2).
/// Character properties come from the tables generated from the Unicode character database.
/// </summary>
public static class UnicodeBidi
{
    private const int MaxDepth = 125;
    private const int MaxBracketStack = 63;
    private static readonly BidiClass[] _low = BuildLow();

    /// <summary>The Bidi_Class of a code point.</summary>
    public static BidiClass ClassOf(int codePoint)
    {
        if ((uint)codePoint < (uint)_low.Length) return _low[codePoint];
        if ((uint)codePoint > 0x10FFFF) return BidiClass.L;
        var starts = BidiData.RangeStarts;
        int lo = 0, hi = starts.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (starts[mid] <= codePoint) lo = mid;
            else hi = mid - 1;
        }
        return (BidiClass)BidiData.RangeClasses[lo];
    }

    /// <summary>The character drawn for a code point at an odd (right-to-left) level: its mirror, or itself.</summary>
    public static int Mirror(int codePoint)
    {
        var i = BidiData.MirrorFrom.BinarySearch(codePoint);
        return i >= 0 ? BidiData.MirrorTo[i] : codePoint;
    }

    /// <summary>
    /// For a paired bracket, the code point both brackets of a pair are compared by (its opening
    /// bracket, canonical equivalents folded) and whether it opens; 0 for any other character.
    /// </summary>
    public static int BracketKey(int codePoint, out bool opening)
    {
        if (codePoint == 0x2329) codePoint = 0x3008;
        else if (codePoint == 0x232A) codePoint = 0x3009;
        var i = BidiData.BracketOpen.BinarySearch(codePoint);
        if (i >= 0) { opening = true; return codePoint; }
        i = BidiData.BracketClose.IndexOf(codePoint);
        opening = false;
        return i >= 0 ? BidiData.BracketOpen[i] : 0;
    }

    /// <summary>True for the types rule X9 removes: embeddings, overrides, their terminator and boundary neutrals.</summary>
    public static bool IsRemovedByX9(BidiClass c) =>
        c is BidiClass.BN or BidiClass.LRE or BidiClass.RLE or BidiClass.LRO or BidiClass.RLO or BidiClass.PDF;

    /// <summary>
    /// The paragraph level by rules P2 and P3: 1 when the first strong character (outside isolates)
    /// is right-to-left, else 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte ParagraphLevel(ReadOnlySpan<BidiClass> classes)
    {
        var buffer = ArrayPool<int>.Shared.Rent(classes.Length);
        var matches = buffer.AsSpan(0, classes.Length);
        MatchIsolates(classes, matches);
        var level = FirstStrong(classes, matches, 0, classes.Length) ?? 0;
        ArrayPool<int>.Shared.Return(buffer);
        return level;
    }

    /// <summary>
    /// Resolves the embedding level of every character of one paragraph (no paragraph separator but
    /// possibly the last character). <paramref name="codePoints"/> (same length, or empty) lets paired
    /// brackets be found; <paramref name="paragraphLevel"/> is 0, 1, or negative for the level of the
    /// first strong character. Characters removed by rule X9 take the level of the character before
    /// them. Line rules are not applied: call <see cref="ApplyLineEnds"/> for each line. Returns the
    /// paragraph level.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte ResolveLevels(ReadOnlySpan<BidiClass> classes, ReadOnlySpan<int> codePoints, int paragraphLevel, Span<byte> levels)
    {
        var n = classes.Length;
        if (levels.Length < n) throw new ArgumentException("The level buffer is shorter than the text", nameof(levels));
        var matchesBuffer = ArrayPool<int>.Shared.Rent(n);
        var matches = matchesBuffer.AsSpan(0, n);
        MatchIsolates(classes, matches);
        var para = paragraphLevel >= 0 ? (byte)(paragraphLevel & 1) : FirstStrong(classes, matches, 0, n) ?? 0;
        if (n == 0)
        {
            ArrayPool<int>.Shared.Return(matchesBuffer);
            return para;
        }

        // Scratch space from the shared pool, so resolving a line allocates nothing once it is warm.
        var typesBuffer = ArrayPool<BidiClass>.Shared.Rent(2 * n);
        var levelsBuffer = ArrayPool<byte>.Shared.Rent(n);
        var indexBuffer = ArrayPool<int>.Shared.Rent(4 * n + 2);
        var usedBuffer = ArrayPool<bool>.Shared.Rent(n);
        try
        {
            var types = typesBuffer.AsSpan(0, n);
            var scratch = typesBuffer.AsSpan(n, n);
            classes.CopyTo(types);
            Explicit(classes, matches, para, types, levels);
            // sos and eos compare the explicit levels, before implicit rules raise them.
            var explicitLevels = levelsBuffer.AsSpan(0, n);
            levels[..n].CopyTo(explicitLevels);

            // Level runs over the characters X9 keeps, chained into isolating run sequences (X10).
            var kept = indexBuffer.AsSpan(0, n);
            var keptCount = 0;
            for (var i = 0; i < n; i++)
                if (!IsRemovedByX9(classes[i])) kept[keptCount++] = i;
            if (keptCount > 0)
            {
                // Run r covers kept[runStarts[r]..runStarts[r + 1]].
                var runStarts = indexBuffer.AsSpan(n, n + 1);
                var runCount = 0;
                runStarts[0] = 0;
                for (var k = 1; k <= keptCount; k++)
                    if (k == keptCount || levels[kept[k]] != levels[kept[runStarts[runCount]]])
                        runStarts[++runCount] = k;

                var used = usedBuffer.AsSpan(0, runCount);
                used.Clear();
                var sequence = indexBuffer.AsSpan(2 * n + 1, n);
                for (var r = 0; r < runCount; r++)
                {
                    if (used[r]) continue;
                    // A run that starts with a matched PDI was already taken by its initiator's sequence.
                    var length = 0;
                    var current = r;
                    while (true)
                    {
                        used[current] = true;
                        for (var k = runStarts[current]; k < runStarts[current + 1]; k++) sequence[length++] = kept[k];
                        var last = kept[runStarts[current + 1] - 1];
                        if (classes[last] is not (BidiClass.LRI or BidiClass.RLI or BidiClass.FSI) || matches[last] < 0) break;
                        var pdi = matches[last];
                        var next = -1;
                        for (var q = current + 1; q < runCount; q++)
                            if (kept[runStarts[q]] == pdi) { next = q; break; }
                        if (next < 0) break;
                        current = next;
                    }
                    ResolveSequence(sequence[..length], classes, codePoints, types, explicitLevels, levels, para, scratch[..length]);
                }
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(matchesBuffer);
            ArrayPool<BidiClass>.Shared.Return(typesBuffer);
            ArrayPool<byte>.Shared.Return(levelsBuffer);
            ArrayPool<int>.Shared.Return(indexBuffer);
            ArrayPool<bool>.Shared.Return(usedBuffer);
        }

        // Removed characters sit at the level of the character before them.
        byte previous = para;
        for (var i = 0; i < n; i++)
        {
            if (IsRemovedByX9(classes[i])) levels[i] = previous;
            else previous = levels[i];
        }
        return para;
    }

    /// <summary>
    /// Rule L1 for the line <paramref name="start"/>..<paramref name="end"/>: segment and paragraph
    /// separators, and whitespace and isolate formatting before them or at the line's end, go back
    /// to the paragraph level.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ApplyLineEnds(ReadOnlySpan<BidiClass> classes, Span<byte> levels, byte paragraphLevel, int start, int end)
    {
        var trailing = true;
        for (var i = end - 1; i >= start; i--)
        {
            var c = classes[i];
            if (c is BidiClass.S or BidiClass.B)
            {
                levels[i] = paragraphLevel;
                trailing = true;
            }
            else if (c is BidiClass.WS or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI || IsRemovedByX9(c))
            {
                if (trailing) levels[i] = paragraphLevel;
            }
            else trailing = false;
        }
    }

    /// <summary>
    /// Rule L2: the visual order (left to right) of a line's characters, as indexes relative to the
    /// line's start, from their levels.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Reorder(ReadOnlySpan<byte> levels, Span<int> visualToLogical)
    {
        var n = levels.Length;
        byte max = 0, minOdd = byte.MaxValue;
        for (var i = 0; i < n; i++)
        {
            visualToLogical[i] = i;
            var l = levels[i];
            if (l > max) max = l;
            if ((l & 1) == 1 && l < minOdd) minOdd = l;
        }
        if (minOdd == byte.MaxValue) return;
        for (int level = max; level >= minOdd; level--)
        {
            var i = 0;
            while (i < n)
            {
                if (levels[visualToLogical[i]] < level) { i++; continue; }
                var end = i;
                while (end < n && levels[visualToLogical[end]] >= level) end++;
                visualToLogical[i..end].Reverse();
                i = end;
            }
        }
    }

    private static BidiClass[] BuildLow()
    {
        var low = new BidiClass[0x800];
        var starts = BidiData.RangeStarts;
        var classes = BidiData.RangeClasses;
        for (var r = 0; r < starts.Length && starts[r] < low.Length; r++)
        {
            var end = r + 1 < starts.Length ? Math.Min(starts[r + 1], low.Length) : low.Length;
            for (var cp = starts[r]; cp < end; cp++) low[cp] = (BidiClass)classes[r];
        }
        return low;
    }

    /// <summary>
    /// BD9: for each isolate initiator the index of its matching PDI, and for each such PDI the
    /// index of its initiator; -1 elsewhere.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MatchIsolates(ReadOnlySpan<BidiClass> classes, Span<int> matches)
    {
        matches.Fill(-1);
        Stack<int>? open = null;
        for (var i = 0; i < classes.Length; i++)
        {
            switch (classes[i])
            {
                case BidiClass.LRI or BidiClass.RLI or BidiClass.FSI:
                    (open ??= new Stack<int>()).Push(i);
                    break;
                case BidiClass.PDI when open is { Count: > 0 }:
                    var initiator = open.Pop();
                    matches[initiator] = i;
                    matches[i] = initiator;
                    break;
                case BidiClass.B:
                    open?.Clear();
                    break;
            }
        }
    }

    /// <summary>P2: the level of the first strong character in a range, skipping isolated text.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte? FirstStrong(ReadOnlySpan<BidiClass> classes, ReadOnlySpan<int> matches, int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            switch (classes[i])
            {
                case BidiClass.L: return 0;
                case BidiClass.R or BidiClass.AL: return 1;
                case BidiClass.LRI or BidiClass.RLI or BidiClass.FSI:
                    if (matches[i] < 0) return null;
                    i = matches[i];
                    break;
                case BidiClass.B: return null;
            }
        }
        return null;
    }

    private struct Entry
    {
        public byte Level;
        public BidiClass? Override;
        public bool Isolate;
    }

    /// <summary>X1-X8: explicit levels and overrides.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Explicit(ReadOnlySpan<BidiClass> classes, ReadOnlySpan<int> matches, byte para, Span<BidiClass> types, Span<byte> levels)
    {
        Span<Entry> stack = stackalloc Entry[MaxDepth + 2];
        var depth = 0;
        stack[0] = new Entry { Level = para };
        int overflowIsolates = 0, overflowEmbeddings = 0, validIsolates = 0;
        for (var i = 0; i < classes.Length; i++)
        {
            var c = classes[i];
            ref var top = ref stack[depth];
            switch (c)
            {
                case BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO:
                {
                    var rtl = c is BidiClass.RLE or BidiClass.RLO;
                    var level = (byte)(rtl ? (top.Level + 1) | 1 : (top.Level + 2) & ~1);
                    levels[i] = top.Level;
                    if (level <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        stack[++depth] = new Entry
                        {
                            Level = level,
                            Override = c switch { BidiClass.RLO => BidiClass.R, BidiClass.LRO => BidiClass.L, _ => null },
                        };
                    }
                    else if (overflowIsolates == 0) overflowEmbeddings++;
                    break;
                }
                case BidiClass.RLI or BidiClass.LRI or BidiClass.FSI:
                {
                    levels[i] = top.Level;
                    if (top.Override is { } o) types[i] = o;
                    var rtl = c == BidiClass.RLI;
                    if (c == BidiClass.FSI)
                    {
                        var end = matches[i] >= 0 ? matches[i] : classes.Length;
                        rtl = FirstStrong(classes, matches, i + 1, end) == 1;
                    }
                    var level = (byte)(rtl ? (top.Level + 1) | 1 : (top.Level + 2) & ~1);
                    if (level <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        validIsolates++;
                        stack[++depth] = new Entry { Level = level, Isolate = true };
                    }
                    else overflowIsolates++;
                    break;
                }
                case BidiClass.PDI:
                    if (overflowIsolates > 0) overflowIsolates--;
                    else if (validIsolates > 0)
                    {
                        overflowEmbeddings = 0;
                        while (!stack[depth].Isolate) depth--;
                        depth--;
                        validIsolates--;
                    }
                    levels[i] = stack[depth].Level;
                    if (stack[depth].Override is { } po) types[i] = po;
                    break;
                case BidiClass.PDF:
                    levels[i] = top.Level;
                    if (overflowIsolates > 0) { }
                    else if (overflowEmbeddings > 0) overflowEmbeddings--;
                    else if (!top.Isolate && depth > 0) depth--;
                    break;
                case BidiClass.B:
                    levels[i] = para;
                    break;
                case BidiClass.BN:
                    levels[i] = top.Level;
                    break;
                default:
                    levels[i] = top.Level;
                    if (top.Override is { } d) types[i] = d;
                    break;
            }
        }
    }

    private static BidiClass Direction(int level) => (level & 1) == 1 ? BidiClass.R : BidiClass.L;

    private static bool IsNeutralOrIsolate(BidiClass c) =>
        c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON
            or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    /// <summary>W1-W7, N0-N2 and I1-I2 on one isolating run sequence (indexes into the paragraph).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ResolveSequence(ReadOnlySpan<int> seq, ReadOnlySpan<BidiClass> classes, ReadOnlySpan<int> codePoints,
        Span<BidiClass> types, ReadOnlySpan<byte> explicitLevels, Span<byte> levels, byte para, Span<BidiClass> t)
    {
        var n = seq.Length;
        var level = explicitLevels[seq[0]];

        // sos and eos from the levels on either side, ignoring removed characters.
        var before = para;
        for (var i = seq[0] - 1; i >= 0; i--)
            if (!IsRemovedByX9(classes[i])) { before = explicitLevels[i]; break; }
        var lastIndex = seq[n - 1];
        var after = para;
        if (!(classes[lastIndex] is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI))
        {
            for (var i = lastIndex + 1; i < classes.Length; i++)
                if (!IsRemovedByX9(classes[i])) { after = explicitLevels[i]; break; }
        }
        var sos = Direction(Math.Max(level, before));
        var eos = Direction(Math.Max(level, after));

        for (var k = 0; k < n; k++) t[k] = types[seq[k]];

        // W1: non-spacing marks take the type of what they follow.
        for (var k = 0; k < n; k++)
        {
            if (t[k] != BidiClass.NSM) continue;
            if (k == 0) t[k] = sos;
            else t[k] = t[k - 1] is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI ? BidiClass.ON : t[k - 1];
        }
        // W2 and W3: European numbers after Arabic letters are Arabic numbers; AL becomes R.
        var lastStrong = sos;
        for (var k = 0; k < n; k++)
        {
            switch (t[k])
            {
                case BidiClass.L or BidiClass.R: lastStrong = t[k]; break;
                case BidiClass.AL: lastStrong = BidiClass.AL; t[k] = BidiClass.R; break;
                case BidiClass.EN when lastStrong == BidiClass.AL: t[k] = BidiClass.AN; break;
            }
        }
        // W4: a single separator between two numbers of the same kind joins them.
        for (var k = 1; k < n - 1; k++)
        {
            if (t[k] == BidiClass.ES && t[k - 1] == BidiClass.EN && t[k + 1] == BidiClass.EN) t[k] = BidiClass.EN;
            else if (t[k] == BidiClass.CS && t[k - 1] == t[k + 1] && t[k - 1] is BidiClass.EN or BidiClass.AN) t[k] = t[k - 1];
        }
        // W5: terminators next to European numbers become European numbers.
        for (var k = 0; k < n; k++)
        {
            if (t[k] != BidiClass.ET) continue;
            var end = k;
            while (end < n && t[end] == BidiClass.ET) end++;
            var number = (k > 0 && t[k - 1] == BidiClass.EN) || (end < n && t[end] == BidiClass.EN);
            if (number)
                for (var q = k; q < end; q++) t[q] = BidiClass.EN;
            k = end - 1;
        }
        // W6: other separators and terminators are neutral. W7: European numbers after L are L.
        lastStrong = sos;
        for (var k = 0; k < n; k++)
        {
            switch (t[k])
            {
                case BidiClass.ES or BidiClass.ET or BidiClass.CS: t[k] = BidiClass.ON; break;
                case BidiClass.L or BidiClass.R: lastStrong = t[k]; break;
                case BidiClass.EN when lastStrong == BidiClass.L: t[k] = BidiClass.L; break;
            }
        }

        if (!codePoints.IsEmpty) PairBrackets(seq, classes, codePoints, t, level, sos);

        // N1 and N2: neutrals between two strong types of one direction take it, others the embedding's.
        var embedding = Direction(level);
        for (var k = 0; k < n; k++)
        {
            if (!IsNeutralOrIsolate(t[k])) continue;
            var end = k;
            while (end < n && IsNeutralOrIsolate(t[end])) end++;
            var prev = k == 0 ? sos : StrongForNeutrals(t[k - 1]);
            var next = end == n ? eos : StrongForNeutrals(t[end]);
            var dir = prev == next ? prev : embedding;
            for (var q = k; q < end; q++) t[q] = dir;
            k = end - 1;
        }

        // I1 and I2.
        for (var k = 0; k < n; k++)
        {
            var l = levels[seq[k]];
            if ((l & 1) == 0)
            {
                if (t[k] == BidiClass.R) l += 1;
                else if (t[k] is BidiClass.AN or BidiClass.EN) l += 2;
            }
            else if (t[k] is BidiClass.L or BidiClass.EN or BidiClass.AN) l += 1;
            levels[seq[k]] = l;
            types[seq[k]] = t[k];
        }
    }

    private static BidiClass StrongForNeutrals(BidiClass c) => c is BidiClass.EN or BidiClass.AN ? BidiClass.R : c;

    /// <summary>N0: paired brackets take the direction of the strong text inside them (or around them).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PairBrackets(ReadOnlySpan<int> seq, ReadOnlySpan<BidiClass> classes, ReadOnlySpan<int> codePoints,
        Span<BidiClass> t, byte level, BidiClass sos)
    {
        var n = seq.Length;
        List<(int Open, int Close)>? pairs = null;
        Span<(int Key, int Position)> stack = stackalloc (int, int)[MaxBracketStack];
        var depth = 0;
        for (var k = 0; k < n; k++)
        {
            if (t[k] != BidiClass.ON) continue;
            var key = BracketKey(codePoints[seq[k]], out var opening);
            if (key == 0) continue;
            if (opening)
            {
                if (depth == MaxBracketStack) break;
                stack[depth++] = (key, k);
            }
            else
            {
                for (var d = depth - 1; d >= 0; d--)
                {
                    if (stack[d].Key != key) continue;
                    (pairs ??= new()).Add((stack[d].Position, k));
                    depth = d;
                    break;
                }
            }
        }
        if (pairs == null) return;
        pairs.Sort((a, b) => a.Open.CompareTo(b.Open));

        var embedding = Direction(level);
        foreach (var (open, close) in pairs)
        {
            var foundEmbedding = false;
            var foundOpposite = false;
            for (var k = open + 1; k < close; k++)
            {
                var s = StrongForBrackets(t[k]);
                if (s == null) continue;
                if (s == embedding) { foundEmbedding = true; break; }
                foundOpposite = true;
            }
            BidiClass? resolved = null;
            if (foundEmbedding) resolved = embedding;
            else if (foundOpposite)
            {
                var context = sos;
                for (var k = open - 1; k >= 0; k--)
                    if (StrongForBrackets(t[k]) is { } s) { context = s; break; }
                resolved = context != embedding ? context : embedding;
            }
            if (resolved is not { } dir) continue;
            t[open] = dir;
            t[close] = dir;
            // Marks that followed a bracket (before W1 gave them its type) take its new type too.
            for (var k = open + 1; k < n && classes[seq[k]] == BidiClass.NSM; k++) t[k] = dir;
            for (var k = close + 1; k < n && classes[seq[k]] == BidiClass.NSM; k++) t[k] = dir;
        }
    }

    private static BidiClass? StrongForBrackets(BidiClass c) => c switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.AL or BidiClass.EN or BidiClass.AN => BidiClass.R,
        _ => null,
    };
}
