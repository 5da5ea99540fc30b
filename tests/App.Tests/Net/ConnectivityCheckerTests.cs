/*
 * Checks the app's internet probe against real local servers, and the monitor that runs it. A test
 * points ConnectivityChecker.ProbeURL at the panel server, a scripted server or a closed port,
 * starts a probe and runs frames until its result arrives on the loop. Time-outs run on the
 * platform's controllable clock, so no test waits the full five seconds. The servers are shared by
 * the tests of the class, while the network fixture is new for each.
 */
using PanelDiary.App.Net;

namespace PanelDiary.App.Tests.Net;

public sealed class ConnectivityCheckerTests : IClassFixture<PanelServerFixture>, IClassFixture<ScriptedServer>, IDisposable
{
    private readonly PanelServerFixture _panel;
    private readonly ScriptedServer _scripted;
    private readonly NetFixture _net = new();

    public ConnectivityCheckerTests(PanelServerFixture panel, ScriptedServer scripted)
    {
        _panel = panel;
        _scripted = scripted;
        // The scripted server outlives a single test, so requests and replies left by an earlier
        // one would spoil the counts here.
        _scripted.Clear();
    }

    public void Dispose() => _net.Dispose();

    private List<bool> Probe()
    {
        var results = new List<bool>();
        ConnectivityChecker.CheckInternetConnection(results.Add);
        _net.RunUntil(() => results.Count > 0, "the probe's result");
        // Runs on after the first result, so that a callback made twice ends up in the list and
        // fails the caller's comparison.
        _net.RunUntilIdle();
        return results;
    }

    /// <summary>
    /// A 204 is a success in HTTP and still counts as unreachable: the status has to be 200 itself.
    /// </summary>
    [Theory]
    // target, HTTP status the scripted server answers with, reachable
    [InlineData("panel", 0, true)]
    [InlineData("scripted", 200, true)]
    [InlineData("scripted", 204, false)]
    [InlineData("scripted", 404, false)]
    [InlineData("scripted", 500, false)]
    [InlineData("closed port", 0, false)]
    public void The_probe_is_reachable_exactly_on_a_200_reply(string target, int status, bool reachable)
    {
        // Scripted for every row, though it matters just for the rows that aim at this server.
        _scripted.Reply("probe", status, "");
        ConnectivityChecker.ProbeURL = target switch
        {
            "panel" => _panel.BaseURL,
            "scripted" => _scripted.BaseURL + "probe",
            _ => "http://127.0.0.1:" + LoopbackPorts.Closed() + "/",
        };

        var results = Probe();

        Assert.Equal(new[] { reachable }, results);
        if (target == "scripted") Assert.Equal("HEAD", Assert.Single(_scripted.Requests).Method);
    }

    /// <summary>
    /// A 500 reply means offline too, but the server did answer, so no exception occurred and no
    /// warning is due.
    /// </summary>
    [Theory]
    // target, what the one warning of the probe names (its exception's type and message); none when it answered
    [InlineData("panel", null)]
    [InlineData("scripted 500", null)]
    [InlineData("closed port", "(HttpRequestException: Connection refused")]
    [InlineData("no address", "(InvalidOperationException: An invalid request URI was provided.")]
    public void A_probe_that_fails_logs_the_exception_it_turned_into_offline_once(string target, string? logged)
    {
        _scripted.Reply("probe", 500, "");
        ConnectivityChecker.ProbeURL = target switch
        {
            "panel" => _panel.BaseURL,
            "scripted 500" => _scripted.BaseURL + "probe",
            "closed port" => "http://127.0.0.1:" + LoopbackPorts.Closed() + "/",
            _ => "panel-without-scheme",
        };

        Probe();

        var warnings = _net.Platform.WarningTexts.Where(w => w.StartsWith("Internet probe", StringComparison.Ordinal)).ToList();
        if (logged == null)
        {
            Assert.Empty(warnings);
            return;
        }
        var warning = Assert.Single(warnings);
        Assert.StartsWith("Internet probe HEAD " + ConnectivityChecker.ProbeURL + " failed " + logged, warning);
        Assert.EndsWith("counted as offline.", warning);
        // A failed probe is an expected state and must stay a warning.
        Assert.DoesNotContain(_net.Platform.ErrorTexts, e => e.StartsWith("Internet probe", StringComparison.Ordinal));
    }

    [Fact]
    public void Unconfigured_the_probe_asks_the_active_environment_s_base_address()
    {
        // ProbeURL is not set in this test, so the target follows the active environment. An empty
        // base address falls back to the default one, which is compared but not probed.
        _net.Platform.Settings.Configure(new SettingsConfig
        {
            availableEnvs = new[] { new AvailableEnvs { name = "Panel", baseURL = _panel.BaseURL }, new AvailableEnvs { name = "None", baseURL = "" } },
        });
        _net.Platform.UseEnvironment("Panel");

        Assert.Equal(_panel.BaseURL, ConnectivityChecker.ProbeTarget);
        Assert.Equal(new[] { true }, Probe());

        _net.Platform.UseEnvironment("None");
        Assert.Equal(RESTRequestHandler.DefaultBaseURL, ConnectivityChecker.ProbeTarget);
    }

    [Fact]
    public void A_probe_without_reply_is_unreachable_after_five_seconds()
    {
        // The server takes the request and keeps back its reply, so nothing but the time-out can
        // end the probe.
        _scripted.Hold("probe/slow");
        ConnectivityChecker.ProbeURL = _scripted.BaseURL + "probe/slow";
        var results = new List<bool>();
        ConnectivityChecker.CheckInternetConnection(results.Add);
        // The clock may move only once the request is under way; otherwise the advance would not
        // measure the wait for a reply.
        _scripted.WaitForRequests(1);

        _net.Platform.Time.Advance(TimeSpan.FromSeconds(4.9));
        // A completion that came too early would be posted within moments.
        _net.Loop.WaitForPostedWork(TimeSpan.FromMilliseconds(250));
        _net.RunFrame();
        Assert.Empty(results);

        // 4.9 s + 0.1 s reaches the limit of 5 s exactly.
        _net.Platform.Time.Advance(TimeSpan.FromSeconds(0.1));
        _net.RunUntil(() => results.Count > 0, "the probe's time-out");
        Assert.Equal(new[] { false }, results);
        var warning = Assert.Single(_net.Platform.WarningTexts, w => w.StartsWith("Internet probe", StringComparison.Ordinal));
        Assert.Contains("(TaskCanceledException: ", warning);
        Assert.Contains("no reply within 5 s", warning);
    }

    [Fact]
    public void The_monitor_with_the_real_probe_reports_the_panel_server_online()
    {
        ConnectivityChecker.ProbeURL = _panel.BaseURL;
        var journal = new List<string>();
        _net.Platform.Services.Interactions.interactableObjects.Add(new JournalListener("A", journal));
        var monitor = InternetConnectionHandler.Create(_net.Platform.Services);
        // Starts as offline, so that the successful probe is a change the listener gets to hear
        // about.
        monitor.pConnectivityStatus = App.Account.UserInfo.NetworkStatus.Offline;

        // Long enough for the monitor to start its first probe; the reply then comes over a real
        // connection, hence the wait that follows.
        _net.Host.Advance(5.2f);
        _net.RunUntil(() => journal.Count > 0, "the first probe's completion");

        Assert.Equal(new[] { "A+" }, journal);
        Assert.Equal(App.Account.UserInfo.NetworkStatus.Online, _net.Platform.Session._networkStatus);
    }
}
