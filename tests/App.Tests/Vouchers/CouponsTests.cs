/*
 * Drives the rewards screens of a running app against a local rewards server to check the list of
 * bought codes. _WithTwoCodes goes through the purchase from the offers to the Done button, and
 * the tests then work on the resulting items. The offline test compares the number of requests
 * before and after, which tells a list kept in memory from one that was loaded again. The expiry
 * text is also tested without the app, as a plain function of time and zone.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Rewards;

namespace PanelDiary.App.Tests.Vouchers;

/// <summary>The codes bought, in the coupons tab: hidden until pressed, copied to the clipboard, their expiry; kept replies and offline tabs.</summary>
public class CouponsTests
{
    /// <summary>
    /// Buys one Cafe and one Books voucher, and the steps depend on this order: the offers must be
    /// set before the app starts, and the alert closed before Done can be clicked. The caller
    /// disposes the result, and since it declares the server first, the app goes away before it.
    /// </summary>
    private static RewardsApp _WithTwoCodes(RewardsServer server)
    {
        server.SetOffers((601, "Cafe", 100, 10), (602, "Books", 200, 10));
        var app = RewardsApp.Start(server);
        app.OpenVouchers();
        app.Plus("Cafe");
        app.Plus("Books");
        app.OpenCart();
        app.CheckOut();
        app.CloseAlert();
        app.Host.Click(CoupenPurchasedView.DoneButtonName);
        app.Settle();
        return app;
    }

    [Fact]
    public async Task A_code_is_hidden_until_its_item_is_pressed_and_copy_puts_it_on_the_clipboard()
    {
        // The expiry at the end is checked in the month-first form, which depends on the current
        // culture.
        using var culture = new CultureScope("en-US");
        await using var server = await RewardsServer.StartAsync();
        using var app = _WithTwoCodes(server);
        var codes = server.Codes.Select(c => c.Code).ToList();
        // Items follow the order of purchase, so index 1 is Books and matches the second code of
        // the server. Using the second one also shows that pressing it leaves the first covered.
        var books = app.Coupons.Items[1];
        Assert.Equal(("Books", codes[1]), (books.NameText, books.CodeText));
        Assert.False(app.Host.Host.IsVisible(VoucherWithCodeUIItem.CodeLabelName));
        Assert.DoesNotContain(codes[1], app.Host.VisibleTexts);

        app.Host.Host.Click(books.HoverButton);
        Assert.True(books.CodeShown);
        Assert.Contains(codes[1], app.Host.VisibleTexts);
        Assert.DoesNotContain(codes[0], app.Host.VisibleTexts);

        app.Host.Host.Click(books.Find(VoucherWithCodeUIItem.CopyButtonName)!);
        Assert.Equal(codes[1], app.Host.Host.Clipboard.GetText());
        // Copy leaves the code shown; a second press on the item covers it again.
        Assert.True(books.CodeShown);
        app.Host.Host.Click(books.HoverButton);
        Assert.False(books.CodeShown);

        Assert.All(app.Coupons.Items, i => Assert.Equal("Valid Upto : 6/30/2026", i.ExpiryLabelText));
    }

    /// <summary>
    /// In Tokyo, nine hours ahead, 23:30 UTC on 30 June is already 08:30 on 1 July. In New York it
    /// is 19:30 on 30 June, so the date stays.
    /// </summary>
    public static TheoryData<string, string, string> Expiries => new()
    {
        // device culture, time zone, text for 2026-06-30 23:30 UTC
        { "en-US", "UTC", "Valid Upto : 6/30/2026" },
        { "en-US", "Asia/Tokyo", "Valid Upto : 7/1/2026" },
        { "de-DE", "America/New_York", "Valid Upto : 30.06.2026" },
        { "en-GB", "Asia/Tokyo", "Valid Upto : 01/07/2026" },
    };

    [Theory]
    [MemberData(nameof(Expiries))]
    public void The_expiry_is_the_local_short_date(string culture, string zone, string expected)
    {
        using var scope = new CultureScope(culture);
        var end = new DateTimeOffset(2026, 6, 30, 23, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal(expected, VoucherWithCodeUIItem.ExpiryText(end, TimeZoneInfo.FindSystemTimeZoneById(zone)));
    }

    [Fact]
    public async Task A_respondent_without_codes_sees_the_no_vouchers_panel()
    {
        await using var server = await RewardsServer.StartAsync();
        using var app = RewardsApp.Start(server);
        app.OpenRewardsTab();

        Assert.True(app.Coupons.ActiveInHierarchy);
        Assert.True(app.Coupons.ShowsNoVouchers);
        // No purchase is made in this test, so the list is empty, and online this shows as having
        // no vouchers and not as a missing connection.
        Assert.Empty(app.Coupons.Items);
        app.Host.ExpectText(MyCoupensView.NoVouchersText);
    }

    [Fact]
    public async Task Offline_a_kept_reply_is_shown_and_a_dirty_tab_says_the_vouchers_need_a_connection()
    {
        await using var server = await RewardsServer.StartAsync();
        using var app = _WithTwoCodes(server);
        // The offers were read once: a tab change back shows the kept list without asking again.
        var asked = app.Http.CountOf("voucher/getVoucherList/101");
        // Set only after the purchase and after the request count was taken, so any later request
        // for the offers would raise the count.
        app.Session._networkStatus = UserInfo.NetworkStatus.Offline;

        app.Host.Click(RewardsView.VouchersTabName);
        app.Settle();
        // The count is unchanged and the items are still there, so the list came from memory.
        Assert.Equal(asked, app.Http.CountOf("voucher/getVoucherList/101"));
        Assert.Equal(new[] { "Cafe", "Books" }, app.Vouchers.Items.Select(i => i.NameText));
        Assert.False(app.Vouchers.ShowsNeedsConnection);
        app.Host.Click(RewardsView.MyCouponsTabName);
        app.Settle();
        Assert.Equal(2, app.Coupons.Items.Count);

        // Shown again, the rewards tab marks both dirty; offline it opens no tab, and a pressed one says why it is empty.
        app.OpenDashboard();
        // Going to the dashboard first matters: the tab has to be shown anew to mark its lists
        // dirty, while a change between the inner tabs keeps them.
        app.OpenRewardsTab();
        Assert.False(app.Coupons.ActiveInHierarchy);
        Assert.False(app.Vouchers.ActiveInHierarchy);
        Assert.True(app.Rewards.ShowsOfflineNote);
        app.Host.Click(RewardsView.VouchersTabName);
        app.Settle();
        Assert.False(app.Rewards.ShowsOfflineNote);
        // The two offers shown before are gone: a dirty tab does not fall back to its old list
        // when offline.
        Assert.Empty(app.Vouchers.Items);
        Assert.True(app.Vouchers.ShowsNeedsConnection);
        // Being empty for lack of a connection must not look like an empty offer, so only one of
        // the two notes may show.
        Assert.False(app.Vouchers.ShowsNoVouchers);
        app.Host.ExpectText("The vouchers need a connection. Connect to the internet and open this tab again.");
        app.Host.Click(RewardsView.MyCouponsTabName);
        app.Settle();
        Assert.Empty(app.Coupons.Items);
        Assert.True(app.Coupons.ShowsNeedsConnection);
        // Still the first count: even a dirty tab sends no request for the offers while offline.
        Assert.Equal(asked, app.Http.CountOf("voucher/getVoucherList/101"));
    }
}
