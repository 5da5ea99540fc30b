/*
 * Walks one respondent through the whole rewards loop with the real desktop composition running
 * headless against a panel server started for the test. The single test drives the screens by
 * clicks and text, in an order that matters: sign in, earn 100 points by a survey, spend them on a
 * voucher, reveal and copy its code. After each stage it compares what the dashboard shows with
 * what ServerCount reads straight from the server's SQLite file, so a figure that is only right on
 * the screen does not pass. The panel, the fake clock and the headless host are shared by all the
 * steps, and each step starts from the state the previous one left.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.Rewards;
using PanelDiary.App.Questions;
using PanelDiary.App.Schedule;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.UI;
using PanelDiary.Server;

namespace PanelDiary.EndToEnd.Tests.Journey;

/// <summary>The desktop program's composition, headless, against a real panel server: points earned by a survey, a voucher bought with them and its code copied.</summary>
public sealed class RewardsJourneyTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for a test and awaits InitializeAsync before it and
    /// DisposeAsync after it, so the server is up before the app starts.
    /// </summary>
    private readonly LocalPanel _panel = new();

    public Task InitializeAsync() => _panel.InitializeAsync();

    public Task DisposeAsync() => _panel.DisposeAsync();

    /// <summary>
    /// Runs a scalar query on a connection of its own, unpooled so that disposing it really closes
    /// the database file. Convert.ToInt64 turns a null result into 0, so a SELECT that finds no row
    /// reads as 0 and fails the comparisons with 1, 1200 or 1300.
    /// </summary>
    private long ServerCount(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={_panel.Server.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar());
    }

    [Fact]
    public void The_demo_respondent_earns_points_by_a_survey_redeems_a_voucher_copies_its_code_and_the_dashboard_shows_the_new_totals()
    {
        var time = new FakeTimeProvider(LocalPanel.Start);
        // The host gets both the clock and the delegate that advances it, because a
        // FakeTimeProvider stands still until it is told to move; waits would otherwise see no
        // time pass.
        using var host = new HeadlessHost(time, time.Advance);
        using var app = _panel.StartApp(host);
        LocalPanel.SignInTo(host, "Grocery Diary");
        host.Click(TopNavigationPanel.UserButtonName);
        LocalPanel.Settle(host);
        // The starting balance of 1200 and no completed surveys are the base for the later
        // figures: 1300 after the survey, 1200 again after the voucher.
        Assert.Equal(("1200", "0"), (host.Find<TextLabel>(DashBoardView.TotalPointsName).Text, host.Find<TextLabel>(DashBoardView.CompletedName).Text));

        // The points come from a survey answered on the screen: "Breakfast habits", 100 points.
        host.Click(TopNavigationPanel.SurveysButtonName);
        Assert.True(host.ShowsText("Breakfast habits"));
        host.Click(AdHocSurveyItem.TakeSurveyButtonName);
        host.WaitUntil(() => host.ShowsText("Do you eat breakfast at home?"), what: "the ad-hoc survey");
        host.ClickText("Every day");
        host.Click(SurveyScreen.NextButtonName);
        host.ClickText("Coffee");
        host.Click(SurveyScreen.NextButtonName);
        host.Click(RateView.StarButtonPrefix + "5");
        host.Click(SurveyScreen.NextButtonName);
        host.WaitUntilVisible(SurveyScreen.DoneButtonName);
        host.Click(SurveyScreen.DoneButtonName);
        // The points come first; the sync's message waits until they are read.
        host.WaitUntil(() => host.ShowsText(string.Format(System.Globalization.CultureInfo.InvariantCulture, VevazoroSurveyCallbacklistener.EarnedPointsFallback, 100)), 30, "the points earned");
        host.Click(AlertMessageOne.CloseButtonName);
        host.WaitUntil(() => host.ShowsText(OfflineAPICaller.SyncSuccessBodyFallback), 30, "the sync");
        host.Click(AlertMessageOne.CloseButtonName);
        LocalPanel.Settle(host);
        // A count rather than a mere existence check, so a response sent twice would give 2 and
        // fail.
        Assert.Equal(1, ServerCount("SELECT COUNT(*) FROM responses WHERE respondent_id = 1 AND questionnaire_id = 203"));
        // 1200 at the start plus the survey's 100, already booked on the server before the
        // dashboard is opened again.
        Assert.Equal(1300, ServerCount("SELECT points FROM memberships WHERE respondent_id = 1 AND project_id = 101"));
        host.Click(TopNavigationPanel.UserButtonName);
        LocalPanel.Settle(host);
        Assert.Equal(("1300", "1"), (host.Find<TextLabel>(DashBoardView.TotalPointsName).Text, host.Find<TextLabel>(DashBoardView.CompletedName).Text));

        host.Click(TopNavigationPanel.RewardsButtonName);
        LocalPanel.Settle(host);
        Assert.True(host.ShowsText("You have earned 1300 points"));
        host.Click(RewardsView.VouchersTabName);
        LocalPanel.Settle(host);
        host.Click(VoucherUIItem.PlusButtonName);
        host.Click(RewardsView.RedeemButtonName);
        // 1200 is what is left of the 1300 points after one voucher of 100, the same figure the
        // dashboard and the server give at the end.
        Assert.True(host.ShowsText("1200"));
        host.Click(MyCartView.ProceedButtonName);
        host.WaitUntil(() => host.ShowsText(MyCartView.SuccessBodyText), what: "the thanks");
        host.Click(AlertMessageOne.CloseButtonName);
        host.WaitUntilVisible(CoupenPurchasedView.DoneButtonName);
        host.Click(CoupenPurchasedView.DoneButtonName);
        LocalPanel.Settle(host);

        // The text is read while the label is still hidden, which gives a value to compare with
        // both the screen and the clipboard later. The visibility check that follows makes sure it
        // is the show button that reveals it.
        var code = host.Find<TextLabel>(VoucherWithCodeUIItem.CodeLabelName).Text;
        Assert.StartsWith("PD-", code);
        Assert.False(host.IsVisible(VoucherWithCodeUIItem.CodeLabelName));
        host.Click(VoucherWithCodeUIItem.ShowCodeButtonName);
        Assert.True(host.ShowsText(code));
        host.Click(VoucherWithCodeUIItem.CopyButtonName);
        Assert.Equal(code, host.Clipboard.GetText());

        host.Click(TopNavigationPanel.UserButtonName);
        LocalPanel.Settle(host);
        Assert.Equal("1200", host.Find<TextLabel>(DashBoardView.TotalPointsName).Text);
        Assert.Equal("1", host.Find<TextLabel>(DashBoardView.VouchersName).Text);
        Assert.Equal(1, ServerCount("SELECT COUNT(*) FROM redeem_requests WHERE respondent_id = 1"));
        Assert.Equal(1, ServerCount("SELECT COUNT(*) FROM redeem_codes WHERE respondent_id = 1"));
        // 1300 less 100 equals the starting balance, so this figure alone could not tell a
        // purchase from nothing having happened; the earlier check for 1300 and the request and
        // code counts make it meaningful.
        Assert.Equal(1200, ServerCount("SELECT points FROM memberships WHERE respondent_id = 1 AND project_id = 101"));
    }
}
