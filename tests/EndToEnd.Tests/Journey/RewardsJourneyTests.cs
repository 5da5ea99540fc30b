using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.Rewards;
using PanelDiary.App.Store;
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.UI;
using PanelDiary.Server;

namespace PanelDiary.EndToEnd.Tests.Journey;

/// <summary>The desktop program's composition, headless, against a real panel server: a voucher bought and its code copied.</summary>
public sealed class RewardsJourneyTests : IAsyncLifetime
{
    private readonly LocalPanel _panel = new();

    public Task InitializeAsync() => _panel.InitializeAsync();

    public Task DisposeAsync() => _panel.DisposeAsync();

    private long ServerCount(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={_panel.Server.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar());
    }

    private static void Settle(HeadlessHost host) =>
        host.WaitUntil(() => !host.IsVisible(nameof(APIRequestWaitScreen)) && host.Loop.PendingBackgroundWork == 0, what: "the requests to end");

    [Fact]
    public void The_demo_respondent_redeems_a_voucher_copies_its_code_and_the_dashboard_shows_the_new_totals()
    {
        var time = new FakeTimeProvider(LocalPanel.Start);
        using var host = new HeadlessHost(time);
        using var app = _panel.StartApp(host);
        host.Advance(3.2f);
        host.WaitUntilVisible(EnvironmentSelectionScreen.EnvironmentListName);
        host.Click(EnvironmentSelectionScreen.ContinueButtonName);
        host.WaitUntil(() => host.IsVisible(SplashScreen.LanguageListName)
            && host.Find<Dropdown>(SplashScreen.LanguageListName).Options.Count >= 3, what: "the panel's languages");
        Settle(host);
        host.Click(SplashScreen.ContinueButtonName);
        host.WaitUntilVisible(SignInScreen.EmailFieldName);
        host.Type(SignInScreen.EmailFieldName, PanelServer.DemoEmail);
        host.Type(SignInScreen.PasswordFieldName, PanelServer.DemoPassword);
        host.Click(SignInScreen.SubmitButtonName);
        host.WaitUntil(() => host.IsVisible(ProjectSelectionScreen.ProjectListName)
            && host.Find<Dropdown>(ProjectSelectionScreen.ProjectListName).Options.Contains("Grocery Diary"), what: "the project list");
        Settle(host);
        host.PickOption(ProjectSelectionScreen.ProjectListName, "Grocery Diary");
        host.Click(ProjectSelectionScreen.ContinueButtonName);
        host.WaitUntilVisible(TopNavigationPanel.SettingsButtonName);
        host.Advance(5);
        Settle(host);

        host.Click(TopNavigationPanel.RewardsButtonName);
        Settle(host);
        Assert.True(host.ShowsText("You have earned 1200 points"));
        host.Click(RewardsView.VouchersTabName);
        Settle(host);
        host.Click(VoucherUIItem.PlusButtonName);
        host.Click(RewardsView.RedeemButtonName);
        Assert.True(host.ShowsText("1100"));
        host.Click(MyCartView.ProceedButtonName);
        host.WaitUntil(() => host.ShowsText(MyCartView.SuccessBodyText), what: "the thanks");
        host.Click(AlertMessageOne.CloseButtonName);
        host.WaitUntilVisible(CoupenPurchasedView.DoneButtonName);
        host.Click(CoupenPurchasedView.DoneButtonName);
        Settle(host);

        var code = host.Find<TextLabel>(VoucherWithCodeUIItem.CodeLabelName).Text;
        Assert.StartsWith("PD-", code);
        Assert.False(host.IsVisible(VoucherWithCodeUIItem.CodeLabelName));
        host.Click(VoucherWithCodeUIItem.ShowCodeButtonName);
        Assert.True(host.ShowsText(code));
        host.Click(VoucherWithCodeUIItem.CopyButtonName);
        Assert.Equal(code, host.Clipboard.GetText());

        host.Click(TopNavigationPanel.UserButtonName);
        Settle(host);
        Assert.Equal("1100", host.Find<TextLabel>(DashBoardView.TotalPointsName).Text);
        Assert.Equal("1", host.Find<TextLabel>(DashBoardView.VouchersName).Text);
        Assert.Equal(1, ServerCount("SELECT COUNT(*) FROM redeem_requests WHERE respondent_id = 1"));
        Assert.Equal(1, ServerCount("SELECT COUNT(*) FROM redeem_codes WHERE respondent_id = 1"));
        Assert.Equal(1100, ServerCount("SELECT points FROM memberships WHERE respondent_id = 1 AND project_id = 101"));
    }
}
