using PanelDiary.App.Platform;

namespace PanelDiary.App.Tests.Net;

/// <summary>Network reachability the test switches.</summary>
public sealed class FakeReachability : INetworkReachability
{
    public bool IsNetworkReachable { get; set; } = true;
}
