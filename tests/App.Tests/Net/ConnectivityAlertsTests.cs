/*
 * Checks which alert may disappear when the internet probe succeeds. The monitor and its alerts
 * are the app's own, while the probe is a fake, so a test decides each outcome through NextProbe.
 * An alert that another screen opened has to stay until it is closed; the one raised by failed
 * probes goes by itself.
 */
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Net;

public sealed class ConnectivityAlertsTests : IDisposable
{
    private readonly AppTestHost _app = AppTestHost.Start(new TestAppOptions { NetworkReachability = new FakeReachability() });
    private readonly FakeProbe _probe;

    public ConnectivityAlertsTests()
    {
        _probe = new FakeProbe(_app.Loop);
        var monitor = InternetConnectionHandler.Create(_app.Services);
        monitor.Probe = _probe.Start;
        ConnectivityAlerts.Attach(monitor, _app.Popups);
    }

    public void Dispose() => _app.Dispose();

    private void NextProbe(bool connected)
    {
        // Counted first, so that the probe completed below is one that started after this call.
        var before = _probe.Started.Count;
        for (var frames = 0; _probe.Started.Count == before; frames++)
        {
            Assert.True(frames < 600, "No probe started within 10 s.");
            _app.Step();
        }
        _probe.Complete(_probe.Started.Count - 1, connected);
        // Gives the monitor and the popups frames in which to react.
        _app.Step(2);
    }

    [Fact]
    public void AnotherScreensAlertOutlivesASuccessfulProbe()
    {
        var closed = 0;
        _app.AlertOne.ShowPopUp("Error", "Invalid email id!!", MessageType.Error, () => closed++);
        _app.Step(2);

        NextProbe(connected: true);
        NextProbe(connected: true);

        Assert.True(_app.IsShown<AlertMessageOne>());
        Assert.Equal("Invalid email id!!", _app.AlertOne.BodyText);
        _app.Click(AlertMessageOne.CloseButtonName);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void TheNoConnectionAlertIsTakenDownWhenTheInternetIsBack()
    {
        NextProbe(connected: false);
        Assert.Equal("Slow Internet Connection", _app.AlertOne.BodyText);
        // A second failure in a row changes the text from slow to missing.
        NextProbe(connected: false);
        Assert.True(_app.IsShown<AlertMessageOne>());
        Assert.StartsWith("No internet connection!", _app.AlertOne.BodyText);

        NextProbe(connected: true);
        Assert.False(_app.IsShown<AlertMessageOne>());
    }
}
