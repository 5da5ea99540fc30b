/*
 * Checks text measuring without opening a window, on lines that mix Arabic, Hebrew and English.
 * One group of tests splits a line into words and spaces and compares the widths measured within
 * the line with those of each piece alone. The other reads the measurer's shaping counter before
 * and after some work, to prove that text is not shaped more often than needed, both directly and
 * through a label in a frame loop.
 */
using PanelDiary.Engine;
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Raylib;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.EndToEnd.Tests.Window;

/// <summary>
/// The window's measurer made without a window (its fonts, fallbacks and HarfBuzz shaping): words
/// measured as they stand in their line, from one shaping of the line, and labels that shape a
/// changed text once.
/// </summary>
public sealed class WindowMeasurerTests : IDisposable
{
    private readonly RaylibTextMeasurer _measurer = RaylibTextMeasurer.WithoutWindow();

    public void Dispose() => _measurer.Dispose();

    public static TheoryData<string, string> Lines => new()
    {
        { "demo Arabic with tanween", "\u0623\u0647\u0644\u0627\u064B \u0648\u0633\u0647\u0644\u0627\u064B \u0628\u0643" },
        { "Arabic with a number and a sign", "\u062A\u062D\u0645\u064A\u0644 50% \u0645\u0646 \u0627\u0644\u0645\u0644\u0641\u0627\u062A" },
        { "English with two spaces", "Next  question please" },
        { "Hebrew and English", "\u05E9\u05DC\u05D5\u05DD world \u05E2\u05D5\u05DC\u05DD" },
        { "word with shadda and fatha", "\u0628\u064E\u0651\u0627\u0628 \u0643\u0628\u064A\u0631" },
    };

    // Words, then runs of spaces, as starts and lengths.
    private static (int Start, int Length)[] Pieces(string line)
    {
        // The pieces cover the line without gaps or overlaps, so their widths can be summed. "Next
        // question please" gives (0,4), (4,2), (6,8), (14,1), (15,6): the double space is one
        // piece.
        var pieces = new List<(int, int)>();
        var i = 0;
        while (i < line.Length)
        {
            var start = i;
            var space = line[i] == ' ';
            while (i < line.Length && (line[i] == ' ') == space) i++;
            pieces.Add((start, i - start));
        }
        return pieces.ToArray();
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void Pieces_measured_in_their_line_match_each_piece_alone_and_sum_to_the_line(string what, string line)
    {
        var pieces = Pieces(line);
        var widths = new float[pieces.Length];
        _measurer.MeasurePieces(line, 20, FontStyle.Regular, pieces, widths);

        for (var i = 0; i < pieces.Length; i++)
        {
            // Measures the same characters cut out of the line. Agreement means that the
            // neighbours across a space do not change a piece's width.
            var alone = _measurer.MeasureWidth(line.AsSpan(pieces[i].Start, pieces[i].Length), 20, FontStyle.Regular);
            Assert.True(widths[i] > 0, $"{what}: piece {i} has no width");
            Assert.True(Math.Abs(widths[i] - alone) < 0.01f, $"{what}: piece {i} is {widths[i]} in its line and {alone} alone");
        }
        // Compared to two decimals, since adding floats piece by piece can round differently from
        // measuring the whole.
        Assert.Equal(_measurer.MeasureWidth(line, 20, FontStyle.Regular), widths.Sum(), 2);
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void Measuring_the_pieces_of_a_line_shapes_the_line_once(string what, string line)
    {
        var pieces = Pieces(line);
        // The counter only grows in use, so the test looks at the difference and not the total.
        var before = _measurer.ShapedCount;
        _measurer.MeasurePieces(line, 14, FontStyle.Bold, pieces, new float[pieces.Length]);
        // Another size and then a whole-line measurement must reuse the first shaping; the style
        // stays Bold throughout.
        _measurer.MeasurePieces(line, 30, FontStyle.Bold, pieces, new float[pieces.Length]);
        _measurer.MeasureWidth(line, 14, FontStyle.Bold);
        Assert.True(_measurer.ShapedCount - before == 1, what);
    }

    public static TheoryData<string, float, int> Labels => new()
    {
        // text, label width, lines expected
        { "\u0645\u062A\u0627\u0628\u0639\u0629 \u0623\u0647\u0644\u0627\u064B 42", 400, 1 },
        { "\u0645\u062A\u0627\u0628\u0639\u0629 \u0623\u0647\u0644\u0627\u064B \u0648\u0633\u0647\u0644\u0627\u064B \u0628\u0643 \u0641\u064A \u0627\u0644\u064A\u0648\u0645\u064A\u0627\u062A 42", 90, 3 },
        { "Points earned today: 42", 400, 1 },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void A_changed_label_is_shaped_once_per_line_it_shows(string text, float width, int lines)
    {
        var loop = new FrameLoop(_measurer, new MemoryClipboard(), new ManualTimeProvider());
        var label = loop.Root.AddChild(new TextLabel("Lbl-Changing", "x") { FontSize = 16, Anchor = Anchors.At(0, 0, width, 400) });
        // Lays out the starting text "x" first, so that its shaping is not counted against the new
        // text.
        loop.RunFrame(1f / 60, []);
        var before = _measurer.ShapedCount;

        label.Text = text;
        loop.RunFrame(1f / 60, []);
        // The second frame changes nothing and must add no shaping.
        loop.RunFrame(1f / 60, []);

        // With one line the expected count is 1; with three it is 1 + 3 = 4.
        Assert.Equal(lines, label.WrappedLines.Count);
        // The whole text once (its words are measured from it), and each wrapped line when there are several.
        Assert.Equal(lines == 1 ? 1 : 1 + lines, _measurer.ShapedCount - before);
        // Comes after the count is checked, so measuring here cannot disturb it. The margin
        // absorbs float rounding.
        Assert.All(label.WrappedLines, l => Assert.True(_measurer.MeasureWidth(l, 16, FontStyle.Regular) <= width + 0.01f, l));
    }
}
