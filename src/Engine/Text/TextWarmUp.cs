using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.Engine.Text;

/// <summary>
/// Runs the text path once over sample texts (Latin, Arabic with marks, numbers with signs, brackets,
/// mixed directions, presentation forms, rich-text tags, a paragraph wrapped to a width, a caret walk)
/// so that its code is compiled and its tables are loaded before a frame needs them: the first text a
/// process shapes otherwise costs some 20 ms. Safe on a worker thread while frames shape text: it shapes
/// with a font object of its own and keeps nothing.
/// </summary>
public static class TextWarmUp
{
    private static readonly string[] Samples =
    [
        "Hello, world: 12.50 (3/4) + 7% = $30",
        "مرحبًا بالعالم، تحميل 50% (مثال 1+2=3)",
        "سؤالٌ جديدٌ؟ لا لا إلى الأمام",
        "PanelDiary مرحبا [a] b «نعم» 30°",
        "\uFEE3\uFEAE\uFEA3\uFE92\uFE8E",
        "שלום עולם 123",
    ];

    private const string Paragraph =
        "<b>مرحبًا</b> بك في <color=#336699>الاستبيان</color>. تستخدم إجاباتك لأبحاث السوق فقط، ولا تشارك مع أي طرف آخر. "
        + "Your answers are kept on this device until they are sent.\nسطر ثانٍ 2";

    /// <summary>Shapes, orders, wraps and measures the samples in <paramref name="font"/>.</summary>
    public static void Run(ShapingFont font)
    {
        ArgumentNullException.ThrowIfNull(font);
        var measurer = new Measurer(font);
        Span<float> carets = stackalloc float[64];
        foreach (var sample in Samples)
        {
            var line = GlyphLayout.Shape(sample, font, _ => null);
            line.CaretIndexAt(line.Width / 2);
            TextShaper.ShapeWithMap(sample, out _);
            TextShaper.IsRightToLeftParagraph(sample);
            measurer.CaretPositions(sample, 18, FontStyle.Regular, carets);
        }
        var list = new DrawList();
        foreach (var width in new[] { float.PositiveInfinity, 160f, 40f })
        {
            var block = new TextBlock();
            block.Set(Paragraph, rich: true, fontSize: 16, FontStyle.Regular);
            block.PreferredWidth(measurer);
            block.Height(measurer, width, wrap: !float.IsInfinity(width));
            block.Draw(list, measurer, new RectF(0, 0, float.IsInfinity(width) ? 1000 : width, 400), !float.IsInfinity(width),
                TextAlign.Right, VerticalAlign.Top, Color.Black, "warm-up");
        }
        TextEllipsis.Fit(Samples[1], 60, measurer, 16, FontStyle.Regular);
    }

    /// <summary>Measures with the warm-up's own font: every piece of a line from one shaping of the line, as the window's measurer does.</summary>
    private sealed class Measurer(ShapingFont font) : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style) =>
            GlyphLayout.Shape(text.ToString(), font, _ => null).Width * fontSize;

        public void MeasurePieces(ReadOnlySpan<char> text, float fontSize, FontStyle style, ReadOnlySpan<(int Start, int Length)> pieces, Span<float> widths)
        {
            widths[..pieces.Length].Clear();
            var glyphs = GlyphLayout.Shape(text.ToString(), font, _ => null).Glyphs;
            for (var g = 0; g < glyphs.Count; g++)
                for (var p = 0; p < pieces.Length; p++)
                    if (glyphs[g].Cluster >= pieces[p].Start && glyphs[g].Cluster < pieces[p].Start + pieces[p].Length)
                        widths[p] += glyphs[g].Advance * fontSize;
        }

        public float LineHeight(float fontSize) => fontSize * 1.2f;

        public void CaretPositions(ReadOnlySpan<char> text, float fontSize, FontStyle style, Span<float> into)
        {
            var carets = GlyphLayout.Shape(text.ToString(), font, _ => null).CaretPositions;
            for (var i = 0; i <= text.Length && i < into.Length; i++) into[i] = carets[i] * fontSize;
        }
    }
}
