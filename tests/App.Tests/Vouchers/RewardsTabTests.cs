/*
 * Checks what the rewards tab shows and how choosing offers changes the free points, without ever
 * checking out. Each server-backed test first shapes the demo panel's database, then starts the
 * app, because the app reads balance and offers from the server on its way to the tab. Free points
 * are the balance less the cost of the current choice; they live in the view alone, while session
 * and server keep the full balance. The break-tag test calls a plain function and needs neither.
 */
using PanelDiary.App.Rewards;

namespace PanelDiary.App.Tests.Vouchers;

/// <summary>Choosing offers in the vouchers tab against the panel server: the free points, the redeem button and which offers are listed.</summary>
public class RewardsTabTests
{
    /// <summary>
    /// A plus counts only if the price fits the free points: with 100 points and price 60, the
    /// first leaves 40 and the second changes nothing. A price equal to the free points still fits,
    /// leaving 0. A minus at quantity 0 does nothing. Redeem is pressable exactly in the rows that
    /// end with a quantity above 0.
    /// </summary>
    public static TheoryData<long, int, string, int, long, bool> Presses => new()
    {
        // balance, price, presses (+ plus, - minus), quantity after, free points after, redeem pressable
        { 100, 60, "+", 1, 40, true },
        { 100, 60, "++", 1, 40, true },
        { 100, 40, "++", 2, 20, true },
        { 100, 40, "++--", 0, 100, false },
        { 100, 60, "-", 0, 100, false },
        { 100, 100, "+", 1, 0, true },
        { 50, 60, "+", 0, 50, false },
        { 100, 40, "+-+", 1, 60, true },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public async Task Plus_and_minus_stay_within_the_free_points(long balance, int price, string presses, int quantity, long free, bool pressable)
    {
        await using var server = await RewardsServer.StartAsync();
        // Set before the app starts, as the free points begin from the balance the app reads.
        server.Points = balance;
        server.SetOffers((601, "Offer", price, 10));
        using var app = RewardsApp.Start(server);
        app.OpenVouchers();

        foreach (var press in presses)
        {
            if (press == '+') app.Plus("Offer");
            else app.Minus("Offer");
        }

        var offer = app.Offer("Offer");
        Assert.Equal(quantity, offer.SelectedQuantity);
        // The number and its label are checked apart, since a label that is not redrawn after a
        // press would leave the quantity right and the screen wrong.
        Assert.Equal(quantity.ToString(), offer.QuantityText);
        Assert.Equal(free, app.Rewards.redeemablePoints);
        Assert.Equal(pressable, app.Rewards.RedeemButton.Interactable);
        // Choosing changes no balance: the session and the server keep theirs.
        Assert.Equal(balance, app.Session.AvailablePoints);
        Assert.Equal(balance, server.Points);
    }

    /// <summary>
    /// In the second row all offers are sold out: the list is empty, yet the no-vouchers panel
    /// stays hidden. That panel shows for a project that has no offers at all.
    /// </summary>
    public static TheoryData<int[], string[], bool> Stocks => new()
    {
        // stock of three offers, offers listed, no-vouchers panel shown
        { new[] { 5, 0, 2 }, new[] { "First", "Third" }, false },
        { new[] { 0, 0, 0 }, Array.Empty<string>(), false },
        { new[] { 1, 1, 1 }, new[] { "First", "Second", "Third" }, false },
    };

    [Theory]
    [MemberData(nameof(Stocks))]
    public async Task Offers_out_of_stock_are_not_listed(int[] stock, string[] listed, bool panel)
    {
        await using var server = await RewardsServer.StartAsync();
        server.SetOffers((601, "First", 100, stock[0]), (602, "Second", 100, stock[1]), (603, "Third", 100, stock[2]));
        using var app = RewardsApp.Start(server);
        app.OpenVouchers();

        // Compares the order too: the offers left keep their places when a sold-out one between
        // them is dropped.
        Assert.Equal(listed, app.Vouchers.Items.Select(i => i.NameText));
        Assert.Equal(panel, app.Vouchers.ShowsNoVouchers);
        Assert.All(app.Vouchers.Items, i => Assert.Equal("Points : 100", i.PointsText));
        // No offer carries a picture here: each shows the default one.
        Assert.All(app.Vouchers.Items, i => Assert.Same(VoucherPicture.Default, i.Picture.Texture));
    }

    [Fact]
    public async Task A_project_without_offers_shows_the_no_vouchers_panel()
    {
        await using var server = await RewardsServer.StartAsync();
        // Without arguments this only deletes the project's seeded offers and inserts none.
        server.SetOffers();
        using var app = RewardsApp.Start(server);
        app.OpenVouchers();

        Assert.Empty(app.Vouchers.Items);
        Assert.True(app.Vouchers.ShowsNoVouchers);
        app.Host.ExpectText(AvailableVouchersView.NoVouchersText);
    }

    [Fact]
    public async Task The_demo_offers_show_their_pictures_and_a_tab_change_drops_the_choice()
    {
        await using var server = await RewardsServer.StartAsync();
        using var app = RewardsApp.Start(server);
        app.OpenRewardsTab();

        // The same label reads differently by tab: a sentence on the tab opened first, the bare
        // number once the vouchers tab is open.
        Assert.Equal("You have earned 1200 points", app.Rewards.RedeemPointsLabel.Text);
        app.Host.Click(RewardsView.VouchersTabName);
        app.Settle();
        Assert.Equal("1200", app.Rewards.RedeemPointsLabel.Text);
        // The seeded pictures are PNG data URLs: decoded, not the default.
        Assert.Equal(new[] { "Coffee shop voucher", "Cinema ticket" }, app.Vouchers.Items.Select(i => i.NameText));
        Assert.All(app.Vouchers.Items, i => Assert.NotSame(VoucherPicture.Default, i.Picture.Texture));

        app.Plus("Cinema ticket", 2);
        // Two tickets at 400 each: 1200 - 800 = 400 free points.
        Assert.Equal(400, app.Rewards.redeemablePoints);
        app.Host.Click(RewardsView.MyCouponsTabName);
        app.Settle();
        app.Host.Click(RewardsView.VouchersTabName);
        app.Settle();

        // Going to the coupons tab and back gives the 800 points back and resets the quantities; a
        // choice kept behind the tabs would still show 400 here.
        Assert.Equal(1200, app.Rewards.redeemablePoints);
        Assert.All(app.Vouchers.Items, i => Assert.Equal(0, i.SelectedQuantity));
        Assert.False(app.Rewards.RedeemButton.Interactable);
    }

    /// <summary>
    /// Base64 is accepted with or without the data URL prefix. Empty, absent or undecodable text
    /// falls back to the default picture instead of failing the list. The word "null" in a row
    /// stands for a NULL in the database.
    /// </summary>
    public static TheoryData<string, bool> Pictures => new()
    {
        // picture text (a seeded PNG stands for {png}), shown as the decoded picture
        { "data:image/png;base64,{png}", true },
        { "{png}", true },
        { "", false },
        { "null", false },
        { "data:image/png;base64,not base64!", false },
        { "data:image/png;base64,AAECAwQF", false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public async Task An_offer_shows_its_decoded_picture_or_else_the_default_one(string picture, bool decoded)
    {
        await using var server = await RewardsServer.StartAsync();
        // Read before SetOffers, which deletes offer 501 with the project's other offers;
        // afterwards ImageOf would find no row and throw.
        var png = server.ImageOf(501)!;
        // Keeps what follows the last comma, the bare base64. Without a comma LastIndexOf gives
        // -1, so the slice starts at 0 and keeps the whole text.
        png = png[(png.LastIndexOf(',') + 1)..];
        server.SetOffers((601, "Offer", 100, 10));
        server.SetImage(601, picture == "null" ? null : picture.Replace("{png}", png));
        using var app = RewardsApp.Start(server);
        app.OpenVouchers();

        var texture = app.Offer("Offer").Picture.Texture;
        Assert.NotNull(texture);
        // Compares by reference: the default is one shared texture, so any other instance means
        // the offer's own picture was decoded.
        Assert.Equal(decoded, !ReferenceEquals(VoucherPicture.Default, texture));
    }

    /// <summary>
    /// Three spellings of the tag count, and each becomes one line break, so two tags in a row give
    /// two breaks and are not merged.
    /// </summary>
    public static TheoryData<string, string> BreakTags => new()
    {
        { "One<br>Two", "One\nTwo" },
        { "One</br>Two<br/>Three", "One\nTwo\nThree" },
        { "<br><br/>", "\n\n" },
        { "No tags", "No tags" },
    };

    [Theory]
    [MemberData(nameof(BreakTags))]
    public void Break_tags_become_line_breaks(string text, string expected) =>
        Assert.Equal(expected, RewardsView.ReplaceBreakTags(text));

    [Fact]
    public async Task A_project_rewarded_outside_the_app_shows_its_message_and_no_vouchers()
    {
        await using var server = await RewardsServer.StartAsync();
        // Done before the app starts, because Start signs in and lands on this project's home
        // screen straight away.
        server.Register(RewardsServer.DemographyProjectId);
        using var app = RewardsApp.Start(server, RewardsServer.DemographyProjectId);
        app.OpenRewardsTab();

        Assert.True(app.Rewards.ShowsExternalMessage);
        Assert.False(app.Rewards.ShowsVoucherArea);
        Assert.Equal("Thank you for taking part!\nYour reward is paid by bank transfer when the project ends.\nQuestions? Write to the panel team.",
            app.Rewards.RewardText.Text);
        Assert.False(app.Host.Host.IsVisible(RewardsView.VouchersTabName));
    }
}
