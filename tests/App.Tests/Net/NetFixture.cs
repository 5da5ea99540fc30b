using PanelDiary.App.Platform;
using PanelDiary.Engine;
using PanelDiary.Engine.Headless;

namespace PanelDiary.App.Tests.Net;

/// <summary>
/// A fresh app without an interface (<see cref="PlatformFixture"/>) whose headless host runs on a
/// virtual frame clock. The calendar clock (the fixture's fake time) moves only when a test advances
/// it, so time-outs are reached exactly when the test says.
/// </summary>
public sealed class NetFixture : IDisposable
{
    /// <param name="http">The app's HTTP client; the platform's shared one unless given.</param>
    public NetFixture(float frameStep = 1f / 60, INetworkReachability? reachability = null, IHttpClientProvider? http = null)
    {
        Platform = new PlatformFixture(new HeadlessHostOptions { FrameStep = frameStep, AdvanceTimeWithFrames = false },
            options =>
            {
                options.NetworkReachability = reachability ?? options.NetworkReachability;
                options.Http = http ?? options.Http;
            });
    }

    public PlatformFixture Platform { get; }
    public HeadlessHost Host => Platform.App.Host;
    public FrameLoop Loop => Host.Loop;

    public void RunFrame() => Host.RunFrame();

    /// <summary>Runs frames until <paramref name="condition"/> holds, waiting for real HTTP work in between.</summary>
    public void RunUntil(Func<bool> condition, string what) => Host.WaitUntil(condition, 20, what);

    /// <summary>Runs frames until no request is outstanding and nothing is posted.</summary>
    public void RunUntilIdle() => RunUntil(() => Loop.PendingBackgroundWork == 0 && !Loop.HasPostedWork, "the requests in flight to finish");

    public void Dispose() => Platform.Dispose();
}
