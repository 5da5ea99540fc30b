/*
 * Exercises the desktop's overlay browser inside a running test app: opening, closing, copying,
 * failing loads and handing an address to the system's own browser. Start launches the app and
 * records the browser's events in one list, so a test can check both what happened and in which
 * order. Actions go through the test host, and Step or WaitUntil lets the app catch up before
 * anything is asserted. The hosted survey link comes from the panel server by a direct request,
 * and the system opener is tested alone with a small shell script in its place.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using PanelDiary.App.Platform;
using PanelDiary.App.Tests.Net;
using PanelDiary.Desktop.Platform;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Survey;

/// <summary>The desktop's in-app browser: the overlay over the app, against the real panel server.</summary>
public class InAppBrowserTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    /// <summary>
    /// Used for both the request body and the session token, which have to name the same
    /// respondent.
    /// </summary>
    private const int DemoRespondentId = 1;
    private const int HostedTrigger = 2002;

    /// <summary>The demo respondent's signed link to the demo hosted survey, as the project download hands it out.</summary>
    private async Task<string> HostedLinkAsync()
    {
        using var http = new HttpClient { BaseAddress = server.Server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, "offline/getOfflineProjectDetails")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { respondentId = DemoRespondentId, projectList = Array.Empty<object>() }),
                Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", server.SessionTokenOf(DemoRespondentId));
        using var reply = await http.SendAsync(request);
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        // Flattens the ad hoc surveys of all projects and takes the one with the wanted trigger
        // id; Single throws if there is none or more than one. The link is a string of its own, so
        // it outlives the disposed document.
        return json.RootElement.GetProperty("data").GetProperty("offlineProjectDetailsList").EnumerateArray()
            .SelectMany(d => d.GetProperty("adhocSurveyList").EnumerateArray())
            .Single(a => a.GetProperty("triggerSurveyId").GetInt32() == HostedTrigger)
            .GetProperty("adhocSurveyLink").GetString()!;
    }

    /// <summary>
    /// Handlers are attached before any page is opened, so no event is missed. The caller has to
    /// dispose the returned app.
    /// </summary>
    private static (AppTestHost App, OverlayBrowser Browser, List<string> Events) Start(TestAppOptions? options = null)
    {
        var app = AppTestHost.Start(options ?? new TestAppOptions());
        var browser = (OverlayBrowser)app.Services.Device.Browser;
        var events = new List<string>();
        browser.PageFinished += address => events.Add("finished " + address);
        browser.Closed += () => events.Add("closed");
        return (app, browser, events);
    }

    /// <summary>
    /// Only "back key" is compared in the test; any other text takes the path through the button.
    /// </summary>
    public static TheoryData<string> WaysToClose => new() { "Close button", "back key" };

    [Theory]
    [MemberData(nameof(WaysToClose))]
    public async Task A_hosted_survey_opens_over_the_app_with_its_address_and_title_and_closes_back_to_the_screen_beneath(string way)
    {
        var link = await HostedLinkAsync();
        var (app, browser, events) = Start();
        using var _ = app;
        app.Step();
        // Noted before the browser opens, so that the end of the test can check that the very same
        // screen object is still current.
        var screen = app.CurrentScreen;

        app.Host.Run(() => browser.Open(link, InAppBrowserOptions.HostedSurvey));
        // Any event ends this wait, even a close; the exact list asserted next tells them apart.
        app.WaitUntil(() => events.Count > 0, what: "the page to load");

        Assert.Equal(["finished " + link], events);
        Assert.True(browser.IsOpen);
        Assert.Equal(link, app.Host.TextOf(OverlayBrowser.AddressName));
        Assert.Equal("Your local shops", app.Host.TextOf(OverlayBrowser.TitleName));
        Assert.Equal("Close", app.Host.TextOf(OverlayBrowser.CloseButtonName));
        Assert.True(app.Host.IsVisible(OverlayBrowser.OpenButtonName));
        Assert.True(app.Host.IsVisible(OverlayBrowser.CopyButtonName));

        if (way == "back key") app.PressBack();
        else app.Click(OverlayBrowser.CloseButtonName);
        app.Step();

        // The whole list is compared, so a second close or a repeated finish would fail as well.
        Assert.Equal(["finished " + link, "closed"], events);
        Assert.False(browser.IsOpen);
        Assert.Null(browser.Address);
        Assert.False(app.Host.IsVisible(OverlayBrowser.OverlayName));
        // The key closed the browser only; the screen beneath did not go back as well.
        Assert.Same(screen, app.CurrentScreen);
        Assert.True(screen!.IsActive);
    }

    [Fact]
    public void The_overlay_lies_over_an_open_alert_and_takes_the_back_key_before_it()
    {
        var (app, browser, events) = Start();
        using var _ = app;
        var alertClosed = 0;
        app.AlertOne.ShowPopUp("Sync", "Sync finished.", MessageType.Message, () => alertClosed++);
        app.Step();

        // This address does not answer, so no finished event mixes with the close expected below.
        app.Host.Run(() => browser.Open(TestAppOptions.DeadURL + "survey", InAppBrowserOptions.HostedSurvey));
        app.Step();
        app.PressBack();
        app.Step();

        Assert.Equal(["closed"], events);
        // One press must reach the overlay alone: the alert's callback has not run and the alert
        // is still up.
        Assert.Equal(0, alertClosed);
        Assert.True(app.AlertOne.ActiveSelf);
    }

    [Fact]
    public void Copy_link_puts_the_address_on_the_clipboard()
    {
        var (app, browser, _) = Start();
        using var __ = app;
        const string link = "https://surveys.example.org/s/42?r=1&t=2&b=2";
        // Different text is put there first, so the check below cannot pass on what the clipboard
        // already held.
        app.Host.Clipboard.SetText("something else");

        app.Host.Run(() => browser.Open(link));
        app.Step();
        app.Click(OverlayBrowser.CopyButtonName);

        Assert.Equal(link, app.Host.Clipboard.GetText());
        Assert.Equal(OverlayBrowser.CopiedText, browser.Status);
    }

    [Fact]
    public void A_page_that_does_not_answer_is_reported_in_the_overlay_and_never_finishes()
    {
        var (app, browser, events) = Start();
        using var _ = app;
        app.Host.Run(() => browser.Open(TestAppOptions.DeadURL + "survey"));
        // The wait ends on any status other than the loading text, and the next assertion checks
        // that it is the failure message.
        app.WaitUntil(() => browser.Status != OverlayBrowser.LoadingText, what: "the load to fail");

        Assert.StartsWith("The page could not be loaded: ", browser.Status);
        Assert.Empty(events);
        // A failed load leaves the overlay up, so the respondent can read the message and close
        // it.
        Assert.True(browser.IsOpen);
    }

    [Fact]
    public void Open_in_browser_without_an_opener_on_the_machine_says_so_and_keeps_the_overlay()
    {
        // With no folders to search, no opener is found, whatever programs the machine has
        // installed.
        var (app, browser, events) = Start(new TestAppOptions { OpenerFolders = [] });
        using var _ = app;
        app.Host.Run(() => browser.Open("https://surveys.example.org/s/42"));
        app.Step();
        app.Click(OverlayBrowser.OpenButtonName);

        Assert.Contains("No program to open web pages was found", browser.Status);
        Assert.Contains("xdg-open", browser.Status);
        Assert.True(app.Host.IsVisible(OverlayBrowser.OverlayName));
        // Only closing is ruled out; the list may hold other events, as the page is loading
        // meanwhile.
        Assert.DoesNotContain("closed", events);
    }

    [Fact]
    public void The_opener_found_on_the_path_is_started_with_the_address_as_one_argument()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Directory.CreateTempSubdirectory("paneldiary-opener-").FullName;
        try
        {
            var received = Path.Combine(folder, "received.txt");
            var script = Path.Combine(folder, SystemOpener.ProgramNames[0]);
            // The script writes the number of its arguments and the first of them, separated by a
            // bar. A link passed whole gives "1|" and the link.
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s|%s' \"$#\" \"$1\" > '{received}'\n");
            // Without the execute permission the system could not start the script.
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The ampersand and the space would break the address apart if it went through a shell
            // or an unquoted command line; the count would then not be 1.
            const string link = "https://surveys.example.org/s?r=1&t=2 x";

            // The first folder does not exist, so the search has to pass over it and go on to the
            // second.
            var (process, problem) = new SystemOpener([Path.Combine(folder, "missing"), folder]).Open(link);

            Assert.Null(problem);
            // The file is complete only once the script has ended, so the wait must come before
            // the read.
            using (process)
                Assert.True(process!.WaitForExit(TimeSpan.FromSeconds(10)), "the opener did not end");
            Assert.Equal("1|" + link, File.ReadAllText(received));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// An empty text, a relative path and two other schemes: none is an absolute http or https
    /// address.
    /// </summary>
    public static TheoryData<string> NotWebAddresses => new() { "", "hosted/survey/402?r=1", "ftp://files.example.org/s", "javascript:alert(1)" };

    [Theory]
    [MemberData(nameof(NotWebAddresses))]
    public void Only_web_addresses_open(string address)
    {
        var (app, browser, events) = Start();
        using var _ = app;
        // The refusal reaches the caller as an exception, and the checks after it show that
        // neither the open state nor the events were touched.
        var error = Assert.Throws<ArgumentException>(() => browser.Open(address));
        Assert.Contains("opens http and https addresses", error.Message);
        Assert.False(browser.IsOpen);
        Assert.Empty(events);
    }
}
