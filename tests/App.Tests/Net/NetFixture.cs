using PanelDiary.App.Net;
using PanelDiary.Engine;
using PanelDiary.Engine.Headless;

namespace PanelDiary.App.Tests.Net;

/// <summary>
/// A fresh platform (<see cref="PlatformFixture"/>) and a headless host on a virtual frame clock. The
/// calendar clock (the fixture's fake time) moves only when a test advances it, so time-outs are
/// reached exactly when the test says.
/// </summary>
public sealed class NetFixture : IDisposable
{
    public NetFixture(float frameStep = 1f / 60)
    {
        Platform = new PlatformFixture();
        ConnectivityChecker.ProbeURL = null;
        Host = new HeadlessHost(Platform.Time, new HeadlessHostOptions { FrameStep = frameStep, AdvanceTimeWithFrames = false });
    }

    public PlatformFixture Platform { get; }
    public HeadlessHost Host { get; }
    public FrameLoop Loop => Host.Loop;

    public void RunFrame() => Host.RunFrame();

    /// <summary>Runs frames until <paramref name="condition"/> holds, waiting for real HTTP work in between.</summary>
    public void RunUntil(Func<bool> condition, string what) => Host.WaitUntil(condition, 20, what);

    /// <summary>Runs frames until no request is outstanding and nothing is posted.</summary>
    public void RunUntilIdle() => RunUntil(() => Loop.PendingBackgroundWork == 0 && !Loop.HasPostedWork, "the requests in flight to finish");

    public void Dispose()
    {
        ConnectivityChecker.ProbeURL = null;
        Host.Dispose();
        Platform.Dispose();
    }
}
