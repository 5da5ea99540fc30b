/*
 * Follows points from a survey answer through the server to the dashboard and back down through a
 * purchase. The first test posts an answer over HTTP, opens the app and buys vouchers, checking
 * the totals on the screen and on the server. The second changes the balance in the session
 * directly, to tell live updates of a visible dashboard from the refresh when it is opened. There
 * the request count shows when the server was asked.
 */
using System.Net.Http.Json;
using PanelDiary.App.Account;
using PanelDiary.App.Rewards;

namespace PanelDiary.App.Tests.Vouchers;

/// <summary>The dashboard against the panel server: the totals a survey earns, the voucher count, its rewards button.</summary>
public class DashboardTests
{
    /// <summary>The in-app ad-hoc survey of the diary project answered by the demo respondent, as the app's sync posts it.</summary>
    private static async Task AnswerAdhocSurveyAsync(RewardsServer server)
    {
        // A client separate from the app's, so the post is not among the requests counted by the
        // app; the token makes it act as the demo respondent.
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseURL) };
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer",
            server.Fixture.SessionTokenOf(RewardsServer.DemoRespondentId));
        // The property names become the JSON names. The times lie 90,000 ms apart, a survey of a
        // minute and a half. The cast on the barcode is needed because an anonymous type cannot
        // take its type from a bare null.
        using var reply = await http.PostAsJsonAsync("questionnaire/createQuestionnaireResponse", new
        {
            projectId = 101,
            respondentId = 1,
            questionnaireId = 203,
            triggerSurveyId = 2001,
            questionAnswerList = new[] { new { questionId = 1, answerList = new[] { new { optionId = 1, quesType = 1, answer = "Yes", question = "Breakfast?" } } } },
            completedAt = 1_773_000_090_000L,
            startedAt = 1_773_000_000_000L,
            attemptedStatus = "Completed",
            attemptedSequenceId = 1,
            productSequence = 1,
            triggerSurveyBarcode = (object?)null,
        });
        // The result is read from the reply body, so a refused answer fails here and not later as
        // a wrong total.
        Assert.Contains("\"SUCCESS\"", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_survey_earns_points_that_the_dashboard_shows_and_a_redemption_lowers_them_and_counts_its_codes()
    {
        await using var server = await RewardsServer.StartAsync();
        // Posted before the app starts, so the first balance it loads already includes the points.
        await AnswerAdhocSurveyAsync(server);
        using var app = RewardsApp.Start(server);

        app.OpenDashboard();

        // 1,200 to start with and 100 for the survey.
        Assert.Equal(("Grocery Diary", "1300", "1300", "1"), (app.Dashboard.ProjectNameText, app.Dashboard.RedeemPointsText,
            app.Dashboard.TotalPointsText, app.Dashboard.CompletedText));
        Assert.Equal(app.Session.InvitedCount.ToString(), app.Dashboard.AssignedText);
        Assert.Equal("0", app.Dashboard.VouchersText);

        // The dashboard's own button opens the rewards tab.
        app.Host.Host.Click(app.Dashboard.Find(DashBoardView.RewardsButtonName)!);
        app.Settle();
        Assert.True(app.Rewards.ActiveInHierarchy);
        Assert.False(app.Dashboard.ActiveInHierarchy);
        Assert.Equal(2, app.App.TabBar.IndicatorTab);

        app.Host.Click(RewardsView.VouchersTabName);
        app.Settle();
        app.Plus("Coffee shop voucher", 3);
        app.OpenCart();
        app.CheckOut();
        app.CloseAlert();
        app.Host.Click(CoupenPurchasedView.DoneButtonName);
        app.Settle();
        app.OpenDashboard();

        // Three vouchers at 100 points take 1300 down to 1000. The voucher figure counts codes, so
        // one purchase of three gives 3.
        Assert.Equal(("1000", "1000", "3"), (app.Dashboard.RedeemPointsText, app.Dashboard.TotalPointsText, app.Dashboard.VouchersText));
        // The server must agree, which rules out a total lowered only in the app.
        Assert.Equal(1000, server.Points);
    }

    [Fact]
    public async Task The_dashboard_follows_the_balance_only_while_shown_and_offline_keeps_its_voucher_count()
    {
        await using var server = await RewardsServer.StartAsync();
        using var app = RewardsApp.Start(server);
        app.OpenDashboard();
        // Taken after the dashboard has opened, so its own request is already included.
        var asked = app.Http.CountOf("redeem/getRedeemByRespondent/101/1");

        // 1200 less 200: the visible dashboard follows at once, without being opened again.
        app.Session.UseRedeemablePoints(200);
        Assert.Equal("1000", app.Dashboard.TotalPointsText);

        app.OpenRewardsTab();
        app.Session.UseRedeemablePoints(300);
        // The session now holds 700, but the hidden dashboard keeps its old text until it is
        // shown.
        Assert.Equal("1000", app.Dashboard.TotalPointsText);

        app.Session._networkStatus = UserInfo.NetworkStatus.Offline;
        app.OpenDashboard();
        // Opening it again takes 700 from the session even offline, while the voucher count stays
        // at the value loaded earlier.
        Assert.Equal(("700", "0"), (app.Dashboard.TotalPointsText, app.Dashboard.VouchersText));
        // Offline the server is not asked (the rewards tab asked once for its codes while online).
        Assert.Equal(asked + 1, app.Http.CountOf("redeem/getRedeemByRespondent/101/1"));
    }
}
