/*
 * Drives the connectivity monitor on simulated frame time and checks its status, alerts, listener
 * calls and alert removals. The constructor swaps the monitor's probe and alert actions for
 * recorders, so nothing happens until a test runs frames, switches reachability or completes a
 * probe. Probe results are posted to the frame loop, so a completion takes effect only when a
 * later frame runs. The tests then compare the recorded alerts, the journal shared by two
 * listeners, and the status held by both monitor and session.
 */
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using NetworkStatus = PanelDiary.App.Account.UserInfo.NetworkStatus;

namespace PanelDiary.App.Tests.Net;

public sealed class InternetConnectionHandlerTests : IDisposable
{
    /// <summary>
    /// Seconds per frame. The 60 frames allowed in NextProbe therefore span 6 s, enough to cross
    /// one five-second probe period from any starting point.
    /// </summary>
    private const float Step = 0.1f;
    /// <summary>
    /// Must match the monitor's English fallback character for character, including the spaces
    /// around the line break; otherwise AlertKinds reports it as "other".
    /// </summary>
    private const string NoInternet = "No internet connection! \n App is working in offline mode";

    private readonly FakeReachability _reachability = new();
    private readonly NetFixture _net;
    private readonly FakeProbe _probe;
    private readonly List<(string Header, string Body)> _alerts = new();
    /// <summary>
    /// Both listeners write here, so the entries show the order across listeners as well as the
    /// calls: "A+" is A told of a connection, "B-" is B told of a loss.
    /// </summary>
    private readonly List<string> _journal = new();
    private readonly InternetConnectionHandler _monitor;
    private int _deactivations;

    public InternetConnectionHandlerTests()
    {
        // The fixture comes first because the fake probe posts its completions to the fixture's
        // loop.
        _net = new NetFixture(Step, _reachability);
        _probe = new FakeProbe(_net.Loop);
        // The address is static and one test changes it, so each construction sets it again. A
        // non-local host is needed here, since a loopback target keeps the monitor online without
        // a network.
        ConnectivityChecker.ProbeURL = "https://probe.example/";
        var interactions = _net.Platform.Services.Interactions;
        // The string and the null stand between the two listeners on purpose: B is reached only if
        // the monitor skips entries that are not listeners.
        interactions.interactableObjects.AddRange(new object?[] { new JournalListener("A", _journal), "not a listener", null, new JournalListener("B", _journal) });
        _monitor = InternetConnectionHandler.Create(_net.Platform.Services);
        _monitor.Probe = _probe.Start;
        _monitor.ShowErrorAlert = (header, body) => _alerts.Add((header, body));
        _monitor.DeactivateAlert = () => _deactivations++;
    }

    public void Dispose() => _net.Dispose();

    private NetworkStatus SessionStatus => _net.Platform.Session._networkStatus;

    private void RunSeconds(float seconds) => _net.Host.Advance(seconds);

    /// <summary>Runs frames until the next probe starts, then completes it with <paramref name="connected"/>.</summary>
    private void NextProbe(bool connected)
    {
        // Counting from here ignores probes started earlier, so the one completed below is the
        // probe that starts during this call.
        var before = _probe.Started.Count;
        for (var frames = 0; _probe.Started.Count == before; frames++)
        {
            Assert.True(frames < 60, "No probe started within 6 s.");
            _net.RunFrame();
        }
        _probe.Complete(_probe.Started.Count - 1, connected);
        // Complete only posts the result; this frame delivers it to the monitor before the caller
        // asserts.
        _net.RunFrame();
    }

    /// <summary>
    /// Shortens alerts to a list such as "slow,offline". An unexpected text stays readable in the
    /// failure message instead of being dropped.
    /// </summary>
    private string AlertKinds => string.Join(",", _alerts.Select(a => a.Body switch
    {
        NoInternet => "offline",
        "Slow Internet Connection" => "slow",
        _ => "other: " + a.Body,
    }));

    /// <summary>
    /// One failure counts as slow but still connected; the second in a row goes offline, and
    /// further failures repeat nothing. A success clears the count, so FSF gives "slow" twice and
    /// never "offline". Each success tells the listeners and takes the alert down, even when
    /// already online, hence "++" and 2 for SS.
    /// </summary>
    [Theory]
    // Steps: F a probe fails, S a probe succeeds, N the network goes away (3 s pass), U the network comes back.
    // Expected: status, alerts shown, journal of listener A ("+" connected, "-" disconnected), alerts taken down.
    [InlineData("F", "Online", "slow", "+", 0)]
    [InlineData("FF", "Offline", "slow,offline", "+-", 0)]
    [InlineData("FFF", "Offline", "slow,offline", "+-", 0)]
    [InlineData("FS", "Online", "slow", "++", 1)]
    [InlineData("FSF", "Online", "slow,slow", "+++", 1)]
    [InlineData("FFS", "Online", "slow,offline", "+-+", 1)]
    [InlineData("SS", "Online", "", "++", 2)]
    [InlineData("N", "Offline", "offline", "-", 0)]
    [InlineData("NF", "Offline", "offline", "-", 0)]
    [InlineData("NUS", "Online", "offline", "-+", 1)]
    [InlineData("FN", "Offline", "slow,offline", "+-", 0)]
    [InlineData("NUSF", "Online", "offline,slow", "-++", 1)]
    public void The_monitor_follows_its_state_table(string steps, string status, string alerts, string journalOfA, int deactivations)
    {
        foreach (var step in steps)
        {
            switch (step)
            {
                case 'F': NextProbe(false); break;
                case 'S': NextProbe(true); break;
                case 'N': _reachability.IsNetworkReachable = false; RunSeconds(3); break;
                // No time passes here, and the return of the network alone tells nobody: in NUS
                // the only "+" comes from the probe that succeeds afterwards.
                case 'U': _reachability.IsNetworkReachable = true; break;
            }
        }

        var expected = Enum.Parse<NetworkStatus>(status);
        // The monitor and the session each hold the status, and both have to agree.
        Assert.Equal((expected, expected), (_monitor.pConnectivityStatus, SessionStatus));
        Assert.Equal(alerts, AlertKinds);
        Assert.All(_alerts, a => Assert.Equal("Alert", a.Header));
        Assert.Equal(journalOfA, string.Concat(_journal.Where(j => j[0] == 'A').Select(j => j[1..])));
        Assert.Equal(deactivations, _deactivations);
    }

    [Fact]
    public void Without_any_network_the_app_goes_offline_after_half_a_period_without_waiting_for_a_probe()
    {
        _reachability.IsNetworkReachable = false;

        // 2.4 s and then 2.6 s bracket the half period of 2.5 s, while the first probe is not due
        // until about 5 s.
        RunSeconds(2.4f);
        Assert.Equal(NetworkStatus.Online, SessionStatus);

        RunSeconds(0.2f);
        Assert.Equal(NetworkStatus.Offline, SessionStatus);
        Assert.Empty(_probe.Started);
        Assert.Equal("offline", AlertKinds);
        Assert.Equal(new[] { "A-", "B-" }, _journal);

        // Still unreachable at 4.6 s, yet the offline alert is not raised again.
        RunSeconds(2);
        Assert.Equal("offline", AlertKinds);
    }

    [Theory]
    [InlineData("https://probe.example/", NetworkStatus.Offline)]
    [InlineData("http://127.0.0.1:5080/", NetworkStatus.Online)]
    [InlineData("http://localhost:5080/", NetworkStatus.Online)]
    [InlineData("http://[::1]:5080/", NetworkStatus.Online)]
    public void A_panel_on_this_machine_needs_no_network_interface(string probeTarget, NetworkStatus expected)
    {
        ConnectivityChecker.ProbeURL = probeTarget;
        _reachability.IsNetworkReachable = false;

        // Past the check at 2.5 s but before the first probe, so the result rests on the
        // reachability check and the probe address alone.
        RunSeconds(3);

        Assert.Equal(expected, _monitor.pConnectivityStatus);
    }

    [Fact]
    public void A_probe_starts_every_period_and_overlapping_probes_apply_in_completion_order()
    {
        RunSeconds(4.9f);
        Assert.Empty(_probe.Started);
        // 10.4 s in total, so probes have started at about 5 s and 10 s, and neither has
        // completed.
        RunSeconds(5.5f);
        Assert.Equal(2, _probe.Started.Count);

        // The later probe answers first. Its success is applied at once, and the older failure
        // then counts as a fresh first failure: counter 1, a slow alert, and still online.
        _probe.Complete(1, true);
        _net.RunFrame();
        Assert.Equal("", AlertKinds);
        _probe.Complete(0, false);
        _net.RunFrame();

        Assert.Equal("slow", AlertKinds);
        Assert.Equal(1, _monitor.slowInternetCounter);
        Assert.Equal(new[] { "A+", "B+", "A+", "B+" }, _journal);
        Assert.Equal(NetworkStatus.Online, SessionStatus);
    }

    /// <summary>
    /// Both outcomes end online, because a first failure only counts as slow; the monitor goes by
    /// its own count and not by the status found in the session.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_status_set_by_hand_is_overwritten_by_the_next_probe_completion(bool connected)
    {
        _net.Platform.Session._networkStatus = NetworkStatus.Offline;

        NextProbe(connected);

        Assert.Equal(NetworkStatus.Online, SessionStatus);
    }

    [Theory]
    // header label, body label, expected header, expected body
    [InlineData("Hinweis", "Kein Internet", "Hinweis", "Kein Internet")]
    [InlineData("", "Kein Internet", "Alert", NoInternet)]
    [InlineData("Hinweis", "", "Alert", NoInternet)]
    public void Alerts_use_both_labels_or_both_English_texts(string header, string body, string expectedHeader, string expectedBody)
    {
        var labels = LocalizationManager.Instance;
        labels._LoadLanguages(new LanguageData
        {
            labelLanguageTranslationList =
            {
                new LabelLanguageTranslationData
                {
                    languageId = 2,
                    languageDesc = "Deutsch",
                    labelLanguageTranslations =
                    {
                        new LabelLanguageTranslation { labelDesc = nameof(LabelType.ALERT), localDesc = header },
                        new LabelLanguageTranslation { labelDesc = nameof(LabelType.NO_INTERNET_MSG), localDesc = body },
                    },
                },
            },
        });
        labels.UpdateCurrentLanguageList("Deutsch");

        // The first failure raises the slow alert and the second the offline one, which is why the
        // last alert is the one compared.
        NextProbe(false);
        NextProbe(false);

        Assert.Equal((expectedHeader, expectedBody), _alerts[^1]);
    }

    [Fact]
    public void Listeners_are_told_in_list_order_and_a_failing_one_does_not_silence_the_rest()
    {
        var interactions = _net.Platform.Services.Interactions;
        // Placed right after A, so B can be told only if the monitor carries on past the
        // exception.
        interactions.interactableObjects.Insert(1, new ThrowingListener());

        NextProbe(true);

        Assert.Equal(new[] { "A+", "B+" }, _journal);
        Assert.Contains(_net.Platform.LogTexts, l => l.Contains("listener broke"));
    }

    [Fact]
    public void A_destroyed_monitor_stops_probing_and_ignores_late_completions()
    {
        // Leaves exactly one probe started and unanswered when the monitor is destroyed.
        RunSeconds(5.2f);
        _monitor.DestroyComponent();

        _probe.Complete(0, false);
        // Delivers the posted failure, which would raise a slow alert on a live monitor, and runs
        // longer than a full period, so a surviving timer would start a second probe.
        RunSeconds(6);

        Assert.Single(_probe.Started);
        Assert.Empty(_alerts);
    }

    private sealed class ThrowingListener : IInternetCallbackListener
    {
        public void OnInternetConnected() => throw new InvalidOperationException("listener broke");

        public void OnInternetDisconnected() => throw new InvalidOperationException("listener broke");
    }
}
