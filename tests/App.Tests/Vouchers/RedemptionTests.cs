/*
 * Drives the cart and its check-out in the real app against a panel server started for each test.
 * Every test builds the same cart of 110 points on a balance of 500, presses buttons through
 * RewardsApp, and then compares three places: the server's database, the app's session and the
 * posts noted by RewardsHttp. The balance in the session follows the server's only once the
 * success alert is closed, so the order of CheckOut, asserts and CloseAlert matters. The expected
 * balance after a purchase is 500 - 110 = 390.
 */
using System.Text.Json;
using PanelDiary.App.Net;
using PanelDiary.App.Rewards;

namespace PanelDiary.App.Tests.Vouchers;

/// <summary>The cart and its check-out against the panel server: what it shows and sends, success, refusals, a double press and a lost reply.</summary>
public class RedemptionTests
{
    /// <summary>
    /// Points and offers are set before the app starts, so that sign-in and the vouchers tab read
    /// them. The choice is 2 x 30 + 1 x 50 = 110; "Forty" stays unchosen so that a test can see it
    /// left out of the cart and the post. The caller owns both the server and the returned app.
    /// </summary>
    private static RewardsApp _CartOf2x30And1x50(RewardsServer server)
    {
        server.Points = 500;
        server.SetOffers((601, "Thirty", 30, 10), (602, "Forty", 40, 10), (603, "Fifty", 50, 10));
        var app = RewardsApp.Start(server);
        app.OpenVouchers();
        app.Plus("Thirty", 2);
        app.Plus("Fifty");
        app.OpenCart();
        return app;
    }

    [Fact]
    public async Task The_cart_shows_its_lines_and_totals_and_posts_one_line_per_chosen_offer()
    {
        await using var server = await RewardsServer.StartAsync();
        using var app = _CartOf2x30And1x50(server);

        Assert.True(app.Cart.ActiveInHierarchy);
        Assert.Equal(new[] { ("Thirty", "30 x 2", "60"), ("Fifty", "50 x 1", "50") },
            app.Cart.Lines.Select(l => (l.NameText, l.QuantityText, l.TotalText)));
        // Redeemed, available and remaining: 500 - 110 = 390. Nothing is bought yet; the cart only
        // works out the balance.
        Assert.Equal(("110", "500", "390"), (app.Cart.RedeemedPointsText, app.Cart.AvailablePointsText, app.Cart.BalancePointsText));

        app.CheckOut();

        var (body, key) = Assert.Single(app.Http.Redemptions);
        Assert.Equal(101, body.GetProperty("projectId").GetInt32());
        Assert.Equal(1, body.GetProperty("respondentId").GetInt32());
        // Two units of one offer travel as one item with quantity 2, and the unchosen 602 has no
        // item, not even one with quantity 0.
        Assert.Equal(new[] { (601, 2), (603, 1) }, body.GetProperty("redeemItems").EnumerateArray()
            .Select(i => (i.GetProperty("voucherId").GetInt32(), i.GetProperty("quantity").GetInt32())));
        Assert.False(string.IsNullOrEmpty(key));
    }

    [Fact]
    public async Task Success_deducts_only_when_its_alert_closes_then_the_codes_show_and_the_coupons_tab_lists_them()
    {
        await using var server = await RewardsServer.StartAsync();
        using var app = _CartOf2x30And1x50(server);
        var dashboardUpdates = new List<int>();
        // Subscribed before the check-out, so an update sent too early, while the alert is still
        // open, would be caught.
        app.Session.OnPointsUpdate += dashboardUpdates.Add;

        app.CheckOut();

        // The server bought three codes; the app shows the thanks and keeps the balance until it is closed.
        Assert.Equal(390, server.Points);
        Assert.Equal(3, server.Codes.Count);
        Assert.Equal((MyCartView.SuccessHeaderText, MyCartView.SuccessBodyText), (app.AlertHeader, app.AlertBody));
        // The server already holds 390 here, so this shows the session waiting for the alert and
        // not copying the reply at once.
        Assert.Equal(500, app.Session.AvailablePoints);
        Assert.Empty(dashboardUpdates);
        Assert.False(app.Cart.Purchased.ActiveInHierarchy);

        app.CloseAlert();

        Assert.Equal(390, app.Session.AvailablePoints);
        // Exactly one update, carrying the new balance and not the 110 spent; a second
        // notification would fail here too.
        Assert.Equal(new[] { 390 }, dashboardUpdates);
        Assert.True(app.Cart.Purchased.ActiveInHierarchy);
        var bought = server.Codes.Select(c => c.Code).ToList();
        Assert.Equal(bought, app.Cart.Purchased.Items.Select(i => i.CodeText));
        Assert.All(app.Cart.Purchased.Items, i => Assert.True(i.CodeShown));

        app.Host.Click(CoupenPurchasedView.DoneButtonName);
        app.Settle();

        // The coupons tab was read again and is open: the new codes, covered, with name and expiry.
        Assert.False(app.Cart.ActiveInHierarchy);
        Assert.True(app.Coupons.ActiveInHierarchy);
        Assert.True(app.Rewards.TabButtons[0].IsShown);
        Assert.Equal(bought, app.Coupons.Items.Select(i => i.CodeText));
        // Each unit bought is a coupon of its own, so the quantity 2 of "Thirty" gives two
        // entries, in the order of the cart's lines.
        Assert.Equal(new[] { "Thirty", "Thirty", "Fifty" }, app.Coupons.Items.Select(i => i.NameText));
        Assert.All(app.Coupons.Items, i => Assert.False(i.CodeShown));
        Assert.Equal("You have earned 390 points", app.Rewards.RedeemPointsLabel.Text);
    }

    /// <summary>
    /// Each row makes the cart impossible after it was filled: stock 1 against the 2 units wanted,
    /// or 100 points against a cost of 110.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // what changes on the server between the choice and the check-out, the alert's body
        { "stock", "Requested quantity is not available for this voucher. Choose a different voucher to redeem" },
        { "points", FailureText.NotEnoughPointsText },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_redemption_keeps_the_cart_and_the_balance_and_lets_the_respondent_try_again(string change, string body)
    {
        await using var server = await RewardsServer.StartAsync();
        using var app = _CartOf2x30And1x50(server);
        // Another respondent bought the last "Thirty" units, or the balance was spent on another device.
        if (change == "stock") server.SetStock(601, 1);
        else server.Points = 100;

        app.CheckOut();

        Assert.Equal((MyCartView.ErrorHeaderText, body), (app.AlertHeader, app.AlertBody));
        app.CloseAlert();
        Assert.True(app.Cart.ActiveInHierarchy);
        Assert.True(app.Cart.ProceedButton.Interactable);
        // The session still shows the 500 it read at the start, even in the "points" row where the
        // server holds 100: a refusal does not refresh the balance.
        Assert.Equal(500, app.Session.AvailablePoints);
        Assert.Empty(server.Codes);
        Assert.False(app.Cart.Purchased.ActiveInHierarchy);

        // Put right on the server, the same cart goes through.
        server.SetStock(601, 10);
        // Both values are restored whichever one the row changed. The retry uses the cart as it
        // stands, without choosing the offers again.
        server.Points = 500;
        app.CheckOut();
        app.CloseAlert();
        Assert.Equal(3, server.Codes.Count);
        Assert.Equal(390, app.Session.AvailablePoints);
    }

    [Fact]
    public async Task A_double_press_buys_once_and_the_button_is_disabled_while_the_post_runs()
    {
        await using var server = await RewardsServer.StartAsync();
        using var app = _CartOf2x30And1x50(server);
        var proceed = app.Cart.ProceedButton;

        // Two presses in one frame, then one more while the reply is awaited.
        app.Host.Host.RunFrame(Engine.Input.InputEvent.PointerDown(proceed.Rect.CenterX, proceed.Rect.CenterY),
            Engine.Input.InputEvent.PointerUp(proceed.Rect.CenterX, proceed.Rect.CenterY),
            Engine.Input.InputEvent.PointerDown(proceed.Rect.CenterX, proceed.Rect.CenterY),
            Engine.Input.InputEvent.PointerUp(proceed.Rect.CenterX, proceed.Rect.CenterY));
        // Checked before Settle, while the post is still in flight; after the reply the state of
        // the button would prove nothing about the wait.
        Assert.False(proceed.Interactable);
        // Calls the click handler directly instead of sending pointer input, so the cart itself
        // has to ignore the press and cannot lean on the button being disabled.
        app.Cart.OnButtonClick(proceed);
        app.Settle();

        Assert.Single(app.Http.Redemptions);
        Assert.Equal(3, server.Codes.Count);
        app.CloseAlert();
        Assert.Equal(390, app.Session.AvailablePoints);
        Assert.Equal(3, app.Cart.Purchased.Items.Count);
    }

    [Fact]
    public async Task A_retry_after_a_lost_reply_carries_the_same_key_and_gets_the_first_purchase_back()
    {
        await using var server = await RewardsServer.StartAsync();
        using var app = _CartOf2x30And1x50(server);
        // Has to be armed before the check-out. It works once: the first redemption post clears
        // it, so the retry gets its reply.
        app.Http.LoseNextRedeemReply();

        app.CheckOut();

        // The server bought; the app heard nothing and says so.
        Assert.Equal(3, server.Codes.Count);
        Assert.Equal(FailureText.NoReplyText, app.AlertBody);
        app.CloseAlert();
        // The app cannot know of the purchase, so its balance stays at 500 although the server has
        // already taken the points.
        Assert.Equal(500, app.Session.AvailablePoints);

        app.CheckOut();
        app.CloseAlert();

        var posts = app.Http.Redemptions;
        Assert.Equal(2, posts.Count);
        // The equal key lets the server recognise the retry. Without that, a second purchase would
        // leave 6 codes and 390 - 110 = 280 points, which the next asserts rule out.
        Assert.Equal(posts[0].Key, posts[1].Key);
        Assert.Equal(3, server.Codes.Count);
        Assert.Equal(390, server.Points);
        Assert.Equal(390, app.Session.AvailablePoints);
        Assert.Equal(server.Codes.Select(c => c.Code), app.Cart.Purchased.Items.Select(i => i.CodeText));
    }

    [Fact]
    public async Task Each_cart_gets_a_key_of_its_own_and_back_closes_it_without_buying()
    {
        await using var server = await RewardsServer.StartAsync();
        using var app = _CartOf2x30And1x50(server);
        // Read while the first cart is open, to compare with the key of the cart opened after
        // Back.
        var first = app.Cart.IdempotencyKey;

        app.Host.Click(MyCartView.BackButtonName);
        Assert.False(app.Cart.ActiveInHierarchy);
        Assert.Empty(app.Http.Redemptions);
        // The choice is still there behind the cart.
        Assert.Equal(390, app.Rewards.redeemablePoints);

        app.OpenCart();
        Assert.NotEqual(first, app.Cart.IdempotencyKey);
    }
}
