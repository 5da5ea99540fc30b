using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.Engine.Text;

/// <summary>
/// A block of (rich) text with its parsed runs, measured words and wrapped lines, each recomputed
/// only when the text, font size, style or wrap width changes. Pieces are measured in logical order
/// (the measurer shapes them); each drawn line carries its display order (<see cref="TextShaper.Shape(string)"/>)
/// and its logical text, which the backend shapes and draws.
/// </summary>
internal sealed class TextBlock
{
    private string _source = string.Empty;
    private bool _rich = true;
    private float _fontSize = 18;
    private FontStyle _style;
    private ITextMeasurer? _measurer;
    private bool _parsed;
    private readonly List<TextRun> _runs = new();
    private string _plain = string.Empty;
    // The words, spaces and line breaks of the runs, measured; valid while _tokensValid.
    private readonly List<Token> _tokens = new();
    private bool _tokensValid;
    private float _wrapWidth = float.NaN;
    // The lines of the last wrap, each a range of _segments; both lists are reused by the next wrap.
    private readonly List<Line> _lines = new();
    private readonly List<Segment> _segments = new();
    // The pieces of a word broken between characters, reused.
    private readonly List<Token> _broken = new();
    private readonly List<Token> _pieces = new();
    private readonly StringBuilder _join = new();
    // The pieces of the line being ended: their text and run.
    private readonly List<(string Text, int Run)> _pieceTexts = new();
    // Whether the paragraph being wrapped runs right to left (its first strong character).
    private bool _paragraphRtl;
    private float _unwrappedWidth = float.NaN;
    // Width of the whole text when it is one run on one line (NaN until measured, or for other texts).
    private float _wholeWidth = float.NaN;

    public string Source => _source;

    public string Plain
    {
        get
        {
            EnsureParsed();
            return _plain;
        }
    }

    public int LineCount => _lines.Count;

    public void Set(string? text, bool rich, float fontSize, FontStyle style)
    {
        text ??= string.Empty;
        if (text == _source && rich == _rich && fontSize == _fontSize && style == _style) return;
        var textChanged = text != _source || rich != _rich;
        _source = text;
        _rich = rich;
        _fontSize = fontSize;
        _style = style;
        if (textChanged) _parsed = false;
        _tokensValid = false;
        _wrapWidth = float.NaN;
        _unwrappedWidth = float.NaN;
        _wholeWidth = float.NaN;
    }

    private void EnsureParsed()
    {
        if (_parsed) return;
        _parsed = true;
        _runs.Clear();
        if (_rich) RichText.Parse(_source, _runs);
        else if (_source.Length > 0) _runs.Add(new TextRun(_source, FontStyle.Regular, null));
        if (_runs.Count == 1) _plain = _runs[0].Text;
        else
        {
            var sb = new StringBuilder();
            foreach (var r in _runs) sb.Append(r.Text);
            _plain = sb.ToString();
        }
    }

    private void UseMeasurer(ITextMeasurer measurer)
    {
        if (_measurer == measurer) return;
        _measurer = measurer;
        _tokensValid = false;
        _wrapWidth = float.NaN;
        _unwrappedWidth = float.NaN;
        _wholeWidth = float.NaN;
    }

    /// <summary>
    /// True for a text of one run with no line break and no trailing space: it is measured whole, as it
    /// is drawn, and its words are measured only when it has to wrap. A label change then shapes one
    /// line, not each of its words as well.
    /// </summary>
    private bool IsSingleLine()
    {
        EnsureParsed();
        if (_runs.Count != 1) return false;
        var t = _runs[0].Text;
        return t.Length > 0 && t[^1] != ' ' && t.AsSpan().IndexOfAny('\n', '\r') < 0;
    }

    private float WholeWidth(ITextMeasurer measurer)
    {
        if (float.IsNaN(_wholeWidth)) _wholeWidth = measurer.MeasureWidth(_runs[0].Text, _fontSize, _style | _runs[0].Style);
        return _wholeWidth;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EnsureTokens(ITextMeasurer measurer)
    {
        UseMeasurer(measurer);
        if (_tokensValid) return;
        _tokensValid = true;
        EnsureParsed();
        _tokens.Clear();
        for (var r = 0; r < _runs.Count; r++)
        {
            var t = _runs[r].Text;
            var style = _style | _runs[r].Style;
            var i = 0;
            var stretch = 0;
            var firstToken = _tokens.Count;
            while (i < t.Length)
            {
                var c = t[i];
                if (c == '\n')
                {
                    MeasureStretch(measurer, t.AsSpan(stretch, i - stretch), stretch, style, firstToken);
                    _tokens.Add(new Token(r, i, 1, 0, TokenKind.Newline));
                    i++;
                    stretch = i;
                    firstToken = _tokens.Count;
                    continue;
                }
                if (c == '\r') { i++; continue; }
                var start = i;
                var space = c == ' ';
                while (i < t.Length && t[i] != '\n' && t[i] != '\r' && (t[i] == ' ') == space) i++;
                _tokens.Add(new Token(r, start, i - start, 0, space ? TokenKind.Space : TokenKind.Word));
            }
            MeasureStretch(measurer, t.AsSpan(stretch), stretch, style, firstToken);
        }
    }

    /// <summary>
    /// Measures the words and spaces from token <paramref name="firstToken"/> on, which lie in
    /// <paramref name="line"/> (a stretch of a run without line breaks, starting at <paramref name="offset"/>
    /// of the run's text), as they stand in that line: the measurer shapes the stretch once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MeasureStretch(ITextMeasurer measurer, ReadOnlySpan<char> line, int offset, FontStyle style, int firstToken)
    {
        var count = _tokens.Count - firstToken;
        if (count == 0) return;
        var pieceBuffer = ArrayPool<(int Start, int Length)>.Shared.Rent(count);
        var widthBuffer = ArrayPool<float>.Shared.Rent(count);
        try
        {
            var pieces = pieceBuffer.AsSpan(0, count);
            var widths = widthBuffer.AsSpan(0, count);
            for (var k = 0; k < count; k++) pieces[k] = (_tokens[firstToken + k].Start - offset, _tokens[firstToken + k].Length);
            measurer.MeasurePieces(line, _fontSize, style, pieces, widths);
            for (var k = 0; k < count; k++) _tokens[firstToken + k] = _tokens[firstToken + k] with { Width = widths[k] };
        }
        finally
        {
            ArrayPool<(int Start, int Length)>.Shared.Return(pieceBuffer);
            ArrayPool<float>.Shared.Return(widthBuffer);
        }
    }

    /// <summary>Width of the longest line when nothing wraps.</summary>
    public float PreferredWidth(ITextMeasurer measurer)
    {
        UseMeasurer(measurer);
        if (!float.IsNaN(_unwrappedWidth)) return _unwrappedWidth;
        if (IsSingleLine()) return _unwrappedWidth = WholeWidth(measurer);
        EnsureTokens(measurer);
        var max = 0f;
        var line = 0f;
        foreach (var t in _tokens)
        {
            if (t.Kind == TokenKind.Newline) { max = Math.Max(max, line); line = 0; }
            else line += t.Width;
        }
        _unwrappedWidth = Math.Max(max, line);
        return _unwrappedWidth;
    }

    /// <summary>Height of the text wrapped to the width (no wrapping when <paramref name="wrap"/> is false).</summary>
    public float Height(ITextMeasurer measurer, float width, bool wrap)
    {
        Wrap(measurer, wrap ? width : float.PositiveInfinity);
        return _lines.Count * measurer.LineHeight(_fontSize);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Wrap(ITextMeasurer measurer, float width)
    {
        UseMeasurer(measurer);
        if (width == _wrapWidth) return;
        _wrapWidth = width;
        _lines.Clear();
        _segments.Clear();
        if (IsSingleLine() && WholeWidth(measurer) <= width + 0.01f)
        {
            var run = _runs[0];
            var style = _style | run.Style;
            _segments.Add(new Segment(TextShaper.Shape(run.Text), run.Text, run.Text, style, run.Color, _wholeWidth));
            _lines.Add(new Line(0, 1, _wholeWidth));
            return;
        }
        EnsureTokens(measurer);
        var tokens = _tokens;
        if (tokens.Count == 0) return;
        var pieces = _pieces;
        pieces.Clear();
        var lineWidth = 0f;
        _paragraphRtl = ParagraphRightToLeft(0);
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            switch (t.Kind)
            {
                case TokenKind.Newline:
                    EndLine(measurer, pieces);
                    lineWidth = 0;
                    _paragraphRtl = ParagraphRightToLeft(i + 1);
                    break;
                case TokenKind.Space:
                    if (pieces.Count == 0 && _lines.Count > 0 && i > 0 && tokens[i - 1].Kind != TokenKind.Newline) break;
                    pieces.Add(t);
                    lineWidth += t.Width;
                    break;
                default:
                    if (lineWidth + t.Width > width + 0.01f && HasWord(pieces))
                    {
                        EndLine(measurer, pieces);
                        lineWidth = 0;
                    }
                    if (t.Width > width + 0.01f && !HasWord(pieces))
                    {
                        // A word longer than the line is broken between characters; spaces that
                        // opened the line go, as they do where a line wraps.
                        pieces.Clear();
                        foreach (var part in BreakWord(measurer, t, width))
                        {
                            if (pieces.Count > 0) EndLine(measurer, pieces);
                            pieces.Add(part);
                            lineWidth = part.Width;
                        }
                        break;
                    }
                    pieces.Add(t);
                    lineWidth += t.Width;
                    break;
            }
        }
        if (pieces.Count > 0 || tokens[^1].Kind == TokenKind.Newline) EndLine(measurer, pieces);
    }

    private static bool HasWord(List<Token> pieces)
    {
        foreach (var p in pieces)
            if (p.Kind == TokenKind.Word) return true;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private List<Token> BreakWord(ITextMeasurer measurer, Token word, float width)
    {
        var parts = _broken;
        parts.Clear();
        var style = _style | _runs[word.Run].Style;
        var text = _runs[word.Run].Text.AsSpan(word.Start, word.Length);
        var start = 0;
        while (start < text.Length)
        {
            // Character widths are summed (not the prefix re-measured) so a very long word stays linear.
            var end = start;
            var used = 0f;
            while (end < text.Length)
            {
                var next = end + (char.IsHighSurrogate(text[end]) && end + 1 < text.Length ? 2 : 1);
                // Combining marks stay on the line of their letter.
                while (next < text.Length && Rune.DecodeFromUtf16(text[next..], out var mark, out var markLength) == OperationStatus.Done
                       && GlyphLayout.IsCombiningMark(mark))
                    next += markLength;
                var w = measurer.MeasureWidth(text.Slice(end, next - end), _fontSize, style);
                if (end > start && used + w > width) break;
                used += w;
                end = next;
            }
            parts.Add(new Token(word.Run, word.Start + start, end - start, measurer.MeasureWidth(text[start..end], _fontSize, style), TokenKind.Word));
            start = end;
        }
        return parts;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EndLine(ITextMeasurer measurer, List<Token> pieces)
    {
        while (pieces.Count > 0 && pieces[^1].Kind == TokenKind.Space) pieces.RemoveAt(pieces.Count - 1);
        var segments = _segments;
        var firstSegment = segments.Count;
        var i = 0;
        while (i < pieces.Count)
        {
            var run = pieces[i].Run;
            var source = _runs[run].Text;
            var first = i;
            var contiguous = true;
            for (i++; i < pieces.Count && pieces[i].Run == run; i++)
                if (pieces[i].Start != pieces[i - 1].Start + pieces[i - 1].Length) contiguous = false;
            string logical;
            if (contiguous)
            {
                // The pieces are one stretch of the run: the run's own text when they cover it all.
                var start = pieces[first].Start;
                var end = pieces[i - 1].Start + pieces[i - 1].Length;
                logical = start == 0 && end == source.Length ? source : source.Substring(start, end - start);
            }
            else
            {
                _join.Clear();
                for (var k = first; k < i; k++) _join.Append(source.AsSpan(pieces[k].Start, pieces[k].Length));
                logical = _join.ToString();
            }
            _pieceTexts.Add((logical, run));
        }

        var lineWidth = 0f;
        for (var k = 0; k < _pieceTexts.Count; k++)
        {
            var (logical, run) = _pieceTexts[k];
            // A style change inside a word of a joining script: each piece is shaped on its own, so a zero
            // width joiner on either side of the change keeps the letters joined across it.
            var shaping = logical;
            if (k > 0 && JoinsAcross(_pieceTexts[k - 1].Text, logical)) shaping = ZeroWidthJoiner + shaping;
            if (k + 1 < _pieceTexts.Count && JoinsAcross(logical, _pieceTexts[k + 1].Text)) shaping += ZeroWidthJoiner;
            var style = _style | _runs[run].Style;
            var w = measurer.MeasureWidth(shaping, _fontSize, style);
            segments.Add(new Segment(TextShaper.Shape(shaping), logical, shaping, style, _runs[run].Color, w));
            lineWidth += w;
        }
        _pieceTexts.Clear();
        var count = segments.Count - firstSegment;
        if (count > 1) OrderForDisplay(firstSegment, count);
        _lines.Add(new Line(firstSegment, count, lineWidth));
        pieces.Clear();
    }

    private const string ZeroWidthJoiner = "\u200D";

    /// <summary>
    /// Puts the styled pieces of a line in the order they are seen, left to right: by where their
    /// characters land when the whole line is put in display order in its paragraph's direction. A
    /// left-to-right paragraph keeps Arabic pieces in its flow; a right-to-left one keeps English
    /// pieces in theirs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OrderForDisplay(int first, int count)
    {
        var segments = CollectionsMarshal.AsSpan(_segments).Slice(first, count);
        var anyRtl = _paragraphRtl;
        foreach (var s in segments) anyRtl |= TextShaper.HasRightToLeft(s.Logical);
        if (!anyRtl) return;
        _join.Clear();
        foreach (var s in segments) _join.Append(s.Logical);
        var length = _join.Length;
        var line = ArrayPool<char>.Shared.Rent(length);
        var display = ArrayPool<char>.Shared.Rent(length);
        var map = ArrayPool<int>.Shared.Rent(length);
        var owner = ArrayPool<int>.Shared.Rent(length);
        var keyBuffer = ArrayPool<(int First, int Index)>.Shared.Rent(count);
        var ordered = ArrayPool<Segment>.Shared.Rent(count);
        try
        {
            _join.CopyTo(0, line, length);
            BidiReorder.Reorder(line.AsSpan(0, length), display.AsSpan(0, length), map.AsSpan(0, length), _paragraphRtl ? 1 : 0);
            // Each piece's key is the leftmost display position of its characters.
            var at = 0;
            for (var k = 0; k < count; k++)
                for (var c = 0; c < segments[k].Logical.Length; c++) owner[at++] = k;
            var keys = keyBuffer.AsSpan(0, count);
            for (var k = 0; k < count; k++) keys[k] = (int.MaxValue, k);
            for (var d = 0; d < length; d++)
            {
                var k = owner[map[d]];
                if (d < keys[k].First) keys[k] = (d, k);
            }
            keys.Sort();
            for (var k = 0; k < count; k++) ordered[k] = segments[keys[k].Index];
            ordered.AsSpan(0, count).CopyTo(segments);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(line);
            ArrayPool<char>.Shared.Return(display);
            ArrayPool<int>.Shared.Return(map);
            ArrayPool<int>.Shared.Return(owner);
            ArrayPool<(int First, int Index)>.Shared.Return(keyBuffer);
            ArrayPool<Segment>.Shared.Return(ordered, clearArray: true);
        }
    }

    /// <summary>True when the text before a style change ends and the text after starts with letters of a joining script.</summary>
    private static bool JoinsAcross(string before, string after)
    {
        if (before.Length == 0 || after.Length == 0) return false;
        // The letter before the change is the last base character: marks after it belong to it.
        var end = before.Length;
        while (end > 0)
        {
            if (Rune.DecodeLastFromUtf16(before.AsSpan(0, end), out var last, out var size) != OperationStatus.Done) return false;
            if (!GlyphLayout.IsCombiningMark(last)) return IsJoiningLetter(last) && Rune.DecodeFromUtf16(after, out var next, out _) == OperationStatus.Done && IsJoiningLetter(next);
            end -= size;
        }
        return false;
    }

    private static bool IsJoiningLetter(Rune rune)
    {
        if (!Rune.IsLetter(rune)) return false;
        var script = HarfBuzzSharp.UnicodeFunctions.Default.GetScript(rune.Value);
        return script == HarfBuzzSharp.Script.Arabic || script == HarfBuzzSharp.Script.Syriac || script == HarfBuzzSharp.Script.Nko
            || script == HarfBuzzSharp.Script.Mongolian || script == HarfBuzzSharp.Script.Mandaic || script == HarfBuzzSharp.Script.Adlam;
    }

    /// <summary>Whether the paragraph whose first token is <paramref name="token"/> starts, in its first strong character, right to left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ParagraphRightToLeft(int token)
    {
        for (var i = token; i < _tokens.Count && _tokens[i].Kind != TokenKind.Newline; i++)
        {
            var t = _tokens[i];
            foreach (var rune in _runs[t.Run].Text.AsSpan(t.Start, t.Length).EnumerateRunes())
            {
                var c = UnicodeBidi.ClassOf(rune.Value);
                if (c == BidiClass.L) return false;
                if (c is BidiClass.R or BidiClass.AL) return true;
            }
        }
        return false;
    }

    /// <summary>Draws the lines wrapped to the rectangle's width (or unwrapped).</summary>
    public void Draw(DrawList list, ITextMeasurer measurer, RectF rect, bool wrap, TextAlign align, VerticalAlign valign, Color color, string source)
    {
        Wrap(measurer, wrap ? rect.Width : float.PositiveInfinity);
        if (_lines.Count == 0) return;
        var lh = measurer.LineHeight(_fontSize);
        var total = lh * _lines.Count;
        var y = valign switch
        {
            VerticalAlign.Middle => rect.Y + (rect.Height - total) / 2,
            VerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y,
        };
        foreach (var line in _lines)
        {
            var x = align switch
            {
                TextAlign.Center => rect.X + (rect.Width - line.Width) / 2,
                TextAlign.Right => rect.Right - line.Width,
                _ => rect.X,
            };
            for (var k = line.First; k < line.First + line.Count; k++)
            {
                var s = _segments[k];
                if (s.Shaped.Length > 0)
                {
                    var c = s.Color is { } own ? own.WithAlpha((byte)(own.A * color.A / 255)) : color;
                    list.Text(new RectF(x, y, s.Width, lh), s.Shaped, _fontSize, s.Style, c, source,
                        ReferenceEquals(s.Shaped, s.Shaping) ? null : s.Shaping);
                }
                x += s.Width;
            }
            y += lh;
        }
    }

    /// <summary>The lines of the last wrap, as plain logical text.</summary>
    public IEnumerable<string> Lines()
    {
        foreach (var line in _lines)
        {
            var sb = new StringBuilder();
            for (var k = line.First; k < line.First + line.Count; k++) sb.Append(_segments[k].Logical);
            yield return sb.ToString();
        }
    }

    private enum TokenKind { Word, Space, Newline }

    /// <summary>A word, a stretch of spaces or a line break: <see cref="Length"/> characters of run <see cref="Run"/>'s text from <see cref="Start"/>.</summary>
    private readonly record struct Token(int Run, int Start, int Length, float Width, TokenKind Kind);

    /// <summary>
    /// A styled piece of a line: its text (<see cref="Logical"/>), the text measured and drawn
    /// (<see cref="Shaping"/>: with joiners where a style change falls inside a word) and that text in display order.
    /// </summary>
    private readonly record struct Segment(string Shaped, string Logical, string Shaping, FontStyle Style, Color? Color, float Width);

    /// <summary>A wrapped line: <see cref="Count"/> segments of the block's list from <see cref="First"/>, in display order.</summary>
    private readonly record struct Line(int First, int Count, float Width);
}
