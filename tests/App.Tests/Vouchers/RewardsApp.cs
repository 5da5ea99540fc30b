using PanelDiary.App.Account;
using PanelDiary.App.Rewards;
using PanelDiary.App.Tests.Home;

namespace PanelDiary.App.Tests.Vouchers;

/// <summary>
/// The shipped app signed in as the demo respondent against a <see cref="RewardsServer"/>, landed on the
/// diary project's home screen, with the steps a respondent takes in the rewards and dashboard tabs.
/// </summary>
public sealed class RewardsApp : IDisposable
{
    private RewardsApp(HomeApp home, RewardsHttp http)
    {
        App = home;
        Http = http;
    }

    public HomeApp App { get; }
    public RewardsHttp Http { get; }
    public AppTestHost Host => App.Host;
    public UserInfo Session => App.Session;
    public RewardsView Rewards => App.Home.RewardsView;
    public DashBoardView Dashboard => App.Home.DashBoardView;
    public AvailableVouchersView Vouchers => Rewards.AvailableVouchers;
    public MyCoupensView Coupons => Rewards.MyCoupons;
    public MyCartView Cart => Rewards.Cart;

    /// <summary>Starts the app in the caller's flow (its services must be the current ones) and lands on project <paramref name="projectId"/>.</summary>
    public static RewardsApp Start(RewardsServer server, int projectId = RewardsServer.DiaryProjectId)
    {
        var http = new RewardsHttp();
        var home = HomeApp.Start(server.BaseURL, http: http);
        try
        {
            home.SignInAndLandHome(projectId);
            return new RewardsApp(home, http);
        }
        catch
        {
            home.Dispose();
            http.Dispose();
            throw;
        }
    }

    /// <summary>Runs frames until no request is in flight and the wait screen is down.</summary>
    public void Settle() => Host.WaitUntil(() => App.Idle, 20, "the rewards requests");

    public void OpenRewardsTab()
    {
        Host.Click(TopNavigationPanel.RewardsButtonName);
        Settle();
    }

    public void OpenDashboard()
    {
        Host.Click(TopNavigationPanel.UserButtonName);
        Settle();
    }

    /// <summary>The rewards tab, then its available-vouchers tab.</summary>
    public void OpenVouchers()
    {
        OpenRewardsTab();
        Host.Click(RewardsView.VouchersTabName);
        Settle();
    }

    public VoucherUIItem Offer(string name) =>
        Vouchers.Items.SingleOrDefault(i => i.NameText == name) ?? throw new Xunit.Sdk.XunitException("No offer \"" + name + "\" is listed.\n" + Host.Describe());

    public void Plus(string name, int times = 1)
    {
        for (var i = 0; i < times; i++) Host.Host.Click(Offer(name).PlusButton);
    }

    public void Minus(string name, int times = 1)
    {
        for (var i = 0; i < times; i++) Host.Host.Click(Offer(name).MinusButton);
    }

    /// <summary>The redeem button: the cart opens.</summary>
    public void OpenCart() => Host.Click(RewardsView.RedeemButtonName);

    /// <summary>The cart's redeem button, then frames until the server's answer is shown.</summary>
    public void CheckOut()
    {
        Host.Click(MyCartView.ProceedButtonName);
        Settle();
    }

    public string AlertBody => Host.AlertOne.BodyText;
    public string AlertHeader => Host.AlertOne.HeaderText;

    public void CloseAlert()
    {
        Host.Click(AlertMessageOne.CloseButtonName);
        Settle();
    }

    public void Dispose()
    {
        App.Dispose();
        Http.Dispose();
    }
}
