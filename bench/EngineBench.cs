/*
 * Builds one headless screen and times three workloads on it in turn: unchanged input, a wheel
 * event every frame, and one label's text replaced every frame. Run creates the tree and hands
 * each workload to Measure as a delegate that runs a single frame. The workloads share the same
 * loop and list, so each starts from the state the one before left behind.
 */
using System.Diagnostics;
using PanelDiary.Engine;
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.UI;

namespace PanelDiary.Bench;

/// <summary>
/// Frame cost of a screen holding a scroll list of 200 text items, headless: update, layout and
/// draw-list building of one <see cref="FrameLoop.RunFrame"/>. Prints medians; asserts nothing.
/// </summary>
public static class EngineBench
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        var loop = new FrameLoop(new FixedTextMeasurer(), new MemoryClipboard(), TimeProvider.System);
        var screen = loop.Root.AddChild(new Panel("Screen") { ChildLayout = ChildLayout.Vertical });
        screen.AddChild(new TextLabel("Title", "<b>Surveys</b> of the week") { FontSize = 28, Height = Size.Fixed(60) });
        var list = screen.AddChild(new ScrollList("List") { Height = Size.Stretch() });
        for (var i = 0; i < 200; i++)
        {
            var item = list.AddChild(new Panel($"Item{i}") { ChildLayout = ChildLayout.Vertical, Padding = new Thickness(8), Spacing = 4 });
            item.AddChild(new TextLabel($"ItemTitle{i}", $"<b>Survey {i + 1}</b>: what did you buy today?") { FontSize = 18 });
            item.AddChild(new TextLabel($"ItemDetail{i}", $"<color=#808080>Due {i % 28 + 1} March, {i * 5} points</color>") { FontSize = 14 });
        }
        var none = Array.Empty<InputEvent>();
        var wheel = new InputEvent[1];

        Measure("static (no change)", frames, () => loop.RunFrame(1f / 60, none));
        var down = false;
        Measure("scrolling by wheel every frame", frames, () =>
        {
            // The first call sends -1 and the next +1, so the deltas cancel over every two frames
            // instead of adding up in one direction.
            down = !down;
            wheel[0] = InputEvent.Wheel(225, 400, down ? -1 : 1);
            loop.RunFrame(1f / 60, wheel);
        });
        var n = 0;
        // The counter runs on through the warm-up, so the text differs on every call and the first
        // timed frame writes "changed 200".
        Measure("one item text changed every frame", frames, () =>
        {
            ((TextLabel)list.Find("ItemTitle7")!).Text = $"<b>Survey 8</b>: changed {n++}";
            loop.RunFrame(1f / 60, none);
        });
        Console.WriteLine($"draw list: {loop.DrawList.Count} commands");
        return 0;
    }

    private static void Measure(string what, int frames, Action frame)
    {
        // These untimed calls keep first-run costs such as JIT compilation largely out of the
        // figures.
        for (var i = 0; i < 200; i++) frame();
        var times = new double[frames];
        // Read after the times array is created, so that array is not counted; allocations on
        // other threads are not seen either.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)frames;
        // Sorting turns positions into percentiles: with 2000 frames the median is times[1000],
        // p95 times[1900] and the maximum times[1999].
        Array.Sort(times);
        Console.WriteLine($"200-item scroll list, {what}: median {times[frames / 2]:F3} ms, p95 {times[(int)(frames * 0.95)]:F3} ms, max {times[^1]:F3} ms per frame, {allocated:F0} bytes allocated per frame");
    }
}
