/*
 * Checks that the engine measures text again only when it has changed. A counting wrapper around
 * the fixed metrics goes into the frame loop, one frame runs to fill whatever the controls keep,
 * and the count is then compared over idle frames and after a single edit.
 */
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.Engine.Tests;

public class TextCacheTests
{
    /// <summary>The fixed metrics, counting how often text is measured.</summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        private readonly FixedTextMeasurer _inner = new();
        public int Widths { get; private set; }
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
        {
            // Counted before delegating, so the tally is of requests made by the controls. Line
            // height requests are passed on uncounted.
            Widths++;
            return _inner.MeasureWidth(text, fontSize, style);
        }
        public float LineHeight(float fontSize) => _inner.LineHeight(fontSize);
    }

    [Fact]
    public void Steady_frames_measure_no_text_and_a_changed_label_is_measured_again()
    {
        var measurer = new CountingMeasurer();
        var loop = new FrameLoop(measurer, new MemoryClipboard(), new ManualTimeProvider());
        var list = loop.Root.AddChild(new ScrollList("List"));
        for (var i = 0; i < 50; i++)
            list.AddChild(new TextLabel($"L{i}", $"<b>Item {i}</b> with a text long enough to wrap over more than a single line"));
        loop.Root.AddChild(new InputField("Field") { Text = "typed", Anchor = Anchors.Bottom(40) });
        loop.Root.AddChild(new Toggle("T", "Caption") { Anchor = Anchors.Top(40) });
        loop.Root.AddChild(new Dropdown("D") { Anchor = Anchors.Top(40, 50) }).AddOptions(new[] { "One" });
        loop.RunFrame(1f / 60, Array.Empty<Input.InputEvent>());
        var afterFirst = measurer.Widths;

        for (var i = 0; i < 10; i++) loop.RunFrame(1f / 60, Array.Empty<Input.InputEvent>());
        Assert.Equal(afterFirst, measurer.Widths);

        // One label of fifty changes. At least one new measurement shows the edit was noticed; at
        // most five shows the other 49 wrapped labels were left alone.
        list.Find<TextLabel>("L3")!.Text = "changed";
        loop.RunFrame(1f / 60, Array.Empty<Input.InputEvent>());
        Assert.InRange(measurer.Widths - afterFirst, 1, 5);
    }
}
