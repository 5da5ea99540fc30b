using System.Diagnostics;
using PanelDiary.App.Net;
using PanelDiary.Engine;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.App.Tests.Net;

/// <summary>
/// A fresh platform (<see cref="PlatformFixture"/>) plus a frame loop on the test's thread. Frames are
/// run by hand; <see cref="RunUntil"/> pumps them while real HTTP work is outstanding.
/// </summary>
public sealed class NetFixture : IDisposable
{
    public const float FrameStep = 1f / 60f;

    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(20);

    public NetFixture()
    {
        Platform = new PlatformFixture();
        ConnectivityChecker.ProbeURL = null;
        Loop = new FrameLoop(new FixedWidthMeasurer(), new MemoryClipboard(), Platform.Time);
    }

    public PlatformFixture Platform { get; }
    public FrameLoop Loop { get; }

    public void RunFrame(float deltaSeconds = FrameStep) => Loop.RunFrame(deltaSeconds, Array.Empty<InputEvent>());

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after a generous real-time limit.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            RunFrame();
            if (condition()) return;
            if (clock.Elapsed > _patience) Assert.Fail("Gave up waiting for " + what + " after " + _patience.TotalSeconds + " s.");
            Loop.WaitForPostedWork(TimeSpan.FromMilliseconds(50));
        }
    }

    /// <summary>Runs frames until no request is outstanding and nothing is posted, then one more.</summary>
    public void RunUntilIdle() => RunUntil(() => Loop.PendingBackgroundWork == 0 && !Loop.HasPostedWork, "the requests in flight to finish");

    public void Dispose()
    {
        ConnectivityChecker.ProbeURL = null;
        Platform.Dispose();
    }

    private sealed class FixedWidthMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style) => text.Length * fontSize * 0.5f;

        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }
}
