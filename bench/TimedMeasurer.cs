using System.Diagnostics;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.Bench;

/// <summary>
/// A measurer that passes every call on to the window's measurer and adds up the time spent in it and
/// the calls made, so a slow frame's time can be split into measuring (shaping, cached or not) and the
/// rest (wrapping, layout, draw list).
/// </summary>
internal sealed class TimedMeasurer(ITextMeasurer inner) : ITextMeasurer
{
    public long Ticks { get; private set; }
    public int Calls { get; private set; }

    public void Reset()
    {
        Ticks = 0;
        Calls = 0;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        var start = Stopwatch.GetTimestamp();
        var w = inner.MeasureWidth(text, fontSize, style);
        Ticks += Stopwatch.GetTimestamp() - start;
        Calls++;
        return w;
    }

    public float MeasureWidth(string text, float fontSize, FontStyle style)
    {
        var start = Stopwatch.GetTimestamp();
        var w = inner.MeasureWidth(text, fontSize, style);
        Ticks += Stopwatch.GetTimestamp() - start;
        Calls++;
        return w;
    }

    public void MeasurePieces(ReadOnlySpan<char> text, float fontSize, FontStyle style, ReadOnlySpan<(int Start, int Length)> pieces, Span<float> widths)
    {
        var start = Stopwatch.GetTimestamp();
        inner.MeasurePieces(text, fontSize, style, pieces, widths);
        Ticks += Stopwatch.GetTimestamp() - start;
        Calls++;
    }

    public float LineHeight(float fontSize) => inner.LineHeight(fontSize);

    public void CaretPositions(ReadOnlySpan<char> text, float fontSize, FontStyle style, Span<float> into)
    {
        var start = Stopwatch.GetTimestamp();
        inner.CaretPositions(text, fontSize, style, into);
        Ticks += Stopwatch.GetTimestamp() - start;
        Calls++;
    }
}
