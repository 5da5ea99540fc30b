/*
 * Measures text shaping in two stages and prints the figures to the console. Run locates a regular
 * and a bold font file, then times GlyphLayout.Shape called directly, with no cache in between. It
 * then builds a FrameLoop with 40 labels and times whole frames, where text reaches the shaper
 * through ShapingMeasurer and its cache. Both stages draw on the same resource texts and discard
 * warm-up work before recording, and the measurer's running count of shaped texts is read before
 * and after the timed frames.
 */
using System.Diagnostics;
using System.Text.Json;
using PanelDiary.Engine;
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.Text;
using PanelDiary.Engine.UI;

namespace PanelDiary.Bench;

/// <summary>
/// Cost of shaping text through HarfBuzz with the default font (DejaVu Sans, found by fontconfig):
/// each of the Arabic resource texts shaped from scratch, and frames of a screen of 40 Arabic labels
/// (the busiest screens hold fewer) where one label changes every frame, measured by the same shaped
/// lines the window measures with. No window is needed. Prints figures; asserts nothing.
/// </summary>
public static class TextBench
{
    public static int Run(string[] args)
    {
        // A missing or non-numeric first argument falls back to 2000 frames.
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        var regular = Locate("DejaVu Sans");
        var bold = Locate("DejaVu Sans:bold");
        if (regular == null || bold == null)
        {
            Console.Error.WriteLine("DejaVu Sans not found through fc-match: install fontconfig and fonts-dejavu-core");
            return 2;
        }
        using var regularFont = new ShapingFont(regular);
        using var boldFont = new ShapingFont(bold);
        var texts = ArabicTexts();

        // Every text shaped from scratch, as a changed label's text is.
        var shapeTimes = new List<double>();
        long shapeBytes = 0;
        for (var round = 0; round < 200; round++)
            foreach (var t in texts)
            {
                // The round number makes each string new, and joining it before the counters are
                // read keeps its cost out of the figures.
                var text = t + round;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                GlyphLayout.Shape(text, regularFont, _ => null);
                var elapsed = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                // The first 100 rounds only warm up the code, so each text contributes 100
                // samples.
                if (round < 100) continue;
                shapeTimes.Add(elapsed);
                shapeBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            }
        shapeTimes.Sort();
        var longest = texts.MaxBy(t => t.Length)!;
        // The percentiles are indexes into the sorted list: with 1000 samples the median is item
        // 500 and p95 item 950.
        Console.WriteLine($"shaping one Arabic resource text ({texts.Count} texts, {texts.Min(t => t.Length)} to {longest.Length} characters): " +
            $"median {shapeTimes[shapeTimes.Count / 2]:F1} us, p95 {shapeTimes[(int)(shapeTimes.Count * 0.95)]:F1} us, max {shapeTimes[^1]:F1} us, " +
            $"{shapeBytes / shapeTimes.Count / 1024.0:F1} KiB allocated per text");

        var measurer = new ShapingMeasurer(regularFont, boldFont);
        var loop = new FrameLoop(measurer, new MemoryClipboard(), TimeProvider.System);
        var screen = loop.Root.AddChild(new Panel("Screen") { ChildLayout = ChildLayout.Vertical });
        var labels = new List<TextLabel>();
        for (var i = 0; i < 40; i++)
            labels.Add(screen.AddChild(new TextLabel($"Label{i}", texts[i % texts.Count]) { FontSize = i % 5 == 0 ? 20 : 14 }));
        var none = Array.Empty<InputEvent>();
        // Warm up with changes too, so the figures are of jitted code (tiered compilation settles).
        for (var i = 0; i < 3000; i++)
        {
            // The " w" suffix keeps warm-up strings different from the timed ones, which end in a
            // space and a number, so no timed text is already in the shaped-line cache.
            labels[i % labels.Count].Text = texts[(i * 11) % texts.Count] + " w" + i;
            loop.RunFrame(1f / 60, none);
        }

        var times = new double[frames];
        var slowWithCollection = 0;
        // Read after the times array is created, so that array is not counted as frame allocation.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var shapedBefore = measurer.Shaped;
        for (var i = 0; i < frames; i++)
        {
            var label = labels[i % labels.Count];
            var collections = GC.CollectionCount(0);
            var start = Stopwatch.GetTimestamp();
            // Building the string falls inside the timed span, so its time and bytes count towards
            // the frame.
            label.Text = texts[(i * 7) % texts.Count] + " " + i;
            loop.RunFrame(1f / 60, none);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The generation 0 count also rises for collections of older generations, so this
            // catches a collection of any generation during the frame.
            if (times[i] > 1 && GC.CollectionCount(0) != collections) slowWithCollection++;
        }
        Array.Sort(times);
        Console.WriteLine($"40 Arabic labels, one label's text changed every frame: median {times[frames / 2]:F3} ms, p99 {times[(int)(frames * 0.99)]:F3} ms, " +
            $"max {times[^1]:F3} ms per frame, {times.Count(t => t > 1)} of {frames} frames over 1 ms " +
            $"({slowWithCollection} of them with a garbage collection); {(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / frames / 1024.0:F1} KiB allocated per frame, " +
            $"{(measurer.Shaped - shapedBefore) / (double)frames:F1} texts shaped per frame, {GC.CollectionCount(0)} gen-0 collections in all");
        return 0;
    }

    /// <summary>The demo panel's Arabic resource texts.</summary>
    private static List<string> ArabicTexts()
    {
        // The resource is found by the end of its name, and First throws if none matches.
        var stream = typeof(PanelDiary.App.L10n.Localizer).Assembly.GetManifestResourceNames()
            .Where(n => n.EndsWith("arabic.json", StringComparison.OrdinalIgnoreCase))
            .Select(n => typeof(PanelDiary.App.L10n.Localizer).Assembly.GetManifestResourceStream(n)).First()!;
        using (stream)
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(stream)!;
            return values.Values.Where(v => TextShaper.HasRightToLeft(v)).ToList();
        }
    }

    /// <summary>
    /// Returns the path fc-match prints, or null when no process started or the output names no
    /// existing file.
    /// </summary>
    private static string? Locate(string pattern)
    {
        var info = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern]) { RedirectStandardOutput = true };
        using var p = Process.Start(info);
        if (p == null) return null;
        // Output is read to its end before waiting, since a child blocked on a full pipe would
        // never exit.
        var file = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return File.Exists(file) ? file : null;
    }

    /// <summary>Measures as the window does: through the shaped-line cache the window's fonts use.</summary>
    private sealed class ShapingMeasurer(ShapingFont regular, ShapingFont bold) : ITextMeasurer
    {
        /// <summary>
        /// Lines are looked up by text and style, without size. Styles lacking the Bold flag,
        /// italic included, use the regular font.
        /// </summary>
        private readonly ShapedLineCache _cache = new((text, style) =>
            GlyphLayout.Shape(text, (style & FontStyle.Bold) != 0 ? bold : regular, _ => null));

        public int Shaped => _cache.ShapedCount;

        /// <summary>
        /// The cached width is for font size 1 and scales linearly: a width of 5 gives 70 at size
        /// 14 and 100 at size 20, from one shaping.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style) =>
            _cache.Get(text, style).Width * fontSize;

        public float LineHeight(float fontSize) => fontSize * 1.164f;
    }
}
