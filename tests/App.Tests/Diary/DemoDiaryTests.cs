/*
 * Runs the app against a real PanelServer on this machine, to check that the demo data arrives in
 * the diary and ad-hoc tabs as expected. The test framework creates a new instance of the class
 * for each test, so InitializeAsync gives each one its own server and data folder, and
 * DisposeAsync removes both. LandHome then signs in over HTTP. App and server must share the same
 * moment, because the days and entries shown depend on it.
 */
using Microsoft.Extensions.Time.Testing;
using PanelDiary.App.Schedule;
using PanelDiary.App.Tests.Home;
using PanelDiary.Desktop.Platform;
using PanelDiary.Server;

namespace PanelDiary.App.Tests.Diary;

/// <summary>
/// The demo respondent's diary and ad-hoc tabs against the real panel server, both on one fake clock at
/// Wednesday 1 January 2025, 10:00 UTC: the demo diary began two days before, on 30 December.
/// </summary>
public sealed class DemoDiaryTests : IAsyncLifetime
{
    private static readonly DateTimeOffset NewYear = new(2025, 1, 1, 10, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The random suffix keeps the data of servers that run at the same time apart.
    /// </summary>
    private readonly string _serverData = Path.Combine(Path.GetTempPath(), "paneldiary-demo-diary-" + Guid.NewGuid().ToString("N"));
    private PanelServer _server = null!;

    /// <summary>
    /// Port 0 lets the system choose a free port, so the address must be read from BaseAddress
    /// after the start and not from these options.
    /// </summary>
    public async Task InitializeAsync() => _server = await PanelServer.StartAsync(new PanelServerOptions
    {
        Url = "http://127.0.0.1:0/",
        DataDirectory = _serverData,
        Reset = true,
        PasswordHashIterations = 1000,
        TimeProvider = new FakeTimeProvider(NewYear),
        ConfigureLogging = _ => { },
    });

    /// <summary>
    /// The server stops before its folder is deleted, as it may still hold files there. A folder
    /// that is already gone is accepted; other errors surface.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_serverData, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// If signing in fails, the caller has no app to dispose yet, so it is disposed here and the
    /// exception goes on unchanged.
    /// </summary>
    private HomeApp LandHome()
    {
        var app = HomeApp.Start(_server.BaseAddress.ToString(), now: NewYear);
        try
        {
            app.SignInAndLandHome();
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    [Fact]
    public void The_diary_tab_shows_the_week_across_the_new_year_with_a_dot_under_each_diary_day_and_todays_three_entries()
    {
        using var app = LandHome();
        var diary = app.Home.CalenderView;
        var strip = diary.Strip;

        Assert.Equal(("Dec-Jan", "2024-2025"), (strip.MonthText, strip.YearText));
        // The strip runs from Sunday 29 December to Saturday 4 January. The diary began on the
        // Monday, so only the first button has no dot.
        Assert.Equal([false, true, true, true, true, true, true], strip.DayButtons.Select(b => b.DotShown));
        Assert.Equal(new DateTime(2025, 1, 1), strip.dateCurrentSelected);
        Assert.Equal(["First shopping trip", "Second shopping trip", "Online order"], diary.Surveys.Items.Select(i => i.SurveyData!.surveyDescription));
        Assert.Equal([1, 1, 0], diary.Surveys.Items.Select(i => i.SurveyData!.isInternal));
        Assert.StartsWith(_server.BaseAddress + "hosted/survey/302?", diary.Surveys.Items[2].SurveyData!.hyperLink);
        app.Host.ExpectText(app.Session.AvailablePoints.ToString());
    }

    [Fact]
    public void The_hosted_adhoc_survey_opens_its_signed_page_from_the_server_with_the_no_product_ending()
    {
        using var app = LandHome();
        app.Host.Click(TopNavigationPanel.SurveysButtonName);
        var items = app.Home.AdHocView.List.Items;
        Assert.Equal(["Breakfast habits", "Your local shops"], items.Select(i => i.SurveyData!.surveyName));
        var browser = (OverlayBrowser)app.Host.Services.Device.Browser;
        var finished = new List<string>();
        // Subscribed before the press, so that a page that finishes quickly is not missed.
        browser.PageFinished += finished.Add;

        app.Host.Host.Click(items[1].TakeSurveyButton);
        app.Host.WaitUntil(() => finished.Count > 0, 10, "the hosted page");

        Assert.StartsWith(_server.BaseAddress + "hosted/survey/402?", browser.Address);
        Assert.EndsWith(AdHocSurveyItem.HostedLinkEnding, browser.Address);
        app.Host.ExpectText("Your local shops");
        browser.Close();
    }
}
