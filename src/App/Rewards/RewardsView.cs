using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Rewards;

/// <summary>
/// The rewards tab of the home screen. In a project whose reward is paid in the app it has two tabs, the
/// respondent's bought codes and the offers in stock, and keeps the points still free while offers are
/// chosen (<see cref="redeemablePoints"/>, never below 0 nor above the balance); the redeem button opens
/// the cart once at least one unit is chosen. A project that rewards outside the app shows its reward
/// message instead.
/// </summary>
public class RewardsView : HostedView
{
    public const string RedeemPointsName = "Lbl-RedeemPts";
    public const string RedeemButtonName = "Btn-Redeem";
    public const string MyCouponsTabName = "Btn-MyCoupons";
    public const string VouchersTabName = "Btn-Vouchers";
    public const string VoucherAreaName = "VoucherArea";
    public const string ExternalAreaName = "ExternalRewardArea";
    public const string RewardTextName = "Lbl-RewardText";
    public const string OfflineNoteName = "Lbl-RewardsOffline";

    public const string MyCouponsText = "My vouchers";
    public const string VouchersText = "Available vouchers";
    public const string RedeemText = "Redeem";
    public const string EarnedPrefix = "You have earned ";
    public const string EarnedSuffix = " points";

    /// <summary>Points still free while vouchers are chosen; always between 0 and the session's balance.</summary>
    public long redeemablePoints;

    private TextLabel _lblRedeemPts = null!;
    private Button _redeemBtn = null!;
    private TabButton[] _tabBtns = null!;
    private readonly Color _btnEnabledColor = AppTheme.Primary;
    private readonly Color _btnDisabledColor = AppTheme.MutedText;
    private MyCoupensView _myCoupensView = null!;
    private AvailableVouchersView _availableVouchersView = null!;
    private MyCartView _myCartView = null!;
    private UIObject _internalSurveyMsgScreen = null!;
    private UIObject _externalSurveyMsgScreen = null!;
    private TextLabel rewardText = null!;
    private TextLabel _offlineNote = null!;

    public RewardsView() : base(nameof(RewardsView))
    {
        BuildLayout();
    }

    public MyCoupensView MyCoupons => _myCoupensView;
    public AvailableVouchersView AvailableVouchers => _availableVouchersView;
    public MyCartView Cart => _myCartView;
    public Button RedeemButton => _redeemBtn;
    public TextLabel RedeemPointsLabel => _lblRedeemPts;
    public TextLabel RewardText => rewardText;
    public IReadOnlyList<TabButton> TabButtons => _tabBtns;
    public bool ShowsVoucherArea => _internalSurveyMsgScreen.ActiveSelf;
    public bool ShowsExternalMessage => _externalSurveyMsgScreen.ActiveSelf;

    /// <summary>True while the view, shown offline, has no tab open and says why.</summary>
    public bool ShowsOfflineNote => _offlineNote.ActiveSelf;

    private UserInfo Session => Services.Session;

    private bool Online => Session._networkStatus == UserInfo.NetworkStatus.Online;

    protected override void OnEnable()
    {
        if (!HasServices) return;
        _lblRedeemPts.Text = Session.AvailablePoints.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Debug.Log("Network status: " + Session._networkStatus);
        var external = Session.ActiveProject?.rewardTypeId == (int)RewardCategory.External;
        _externalSurveyMsgScreen.SetActive(external);
        _internalSurveyMsgScreen.SetActive(!external);
        if (external) rewardText.Text = ReplaceBreakTags(Services.Offline._ReadExternalRewardMessage());
    }

    public override void Show()
    {
        SetActive(true);
        _myCoupensView.IsDirty = true;
        _availableVouchersView.IsDirty = true;
        redeemablePoints = Session.AvailablePoints;
        _lblRedeemPts.Text = _EarnedText(redeemablePoints);
        _UpdateShowBtnInteractability();
        if (Online) OnMyCoupensBtnClick();
        else _ShowNoTab();
    }

    public override void Hide()
    {
        SetActive(false);
        ResetView();
    }

    /// <summary>The my-coupons tab header.</summary>
    public void OnMyCoupensBtnClick()
    {
        if (_myCoupensView.ActiveSelf) return;
        _offlineNote.SetActive(false);
        ActivateTabs(0);
        redeemablePoints = Session.AvailablePoints;
        _lblRedeemPts.Text = _EarnedText(redeemablePoints);
        _redeemBtn.SetActive(false);
        _myCoupensView.Show();
        _UpdateShowBtnInteractability();
        _availableVouchersView.ResetView();
    }

    /// <summary>The available-vouchers tab header.</summary>
    public void OnAvailableVouchersBtnClick()
    {
        if (_availableVouchersView.ActiveSelf) return;
        _offlineNote.SetActive(false);
        ActivateTabs(1);
        redeemablePoints = Session.AvailablePoints;
        _lblRedeemPts.Text = redeemablePoints.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _redeemBtn.SetActive(true);
        _UpdateShowBtnInteractability();
        _availableVouchersView.Show(this);
        _myCoupensView.ResetView();
    }

    /// <summary>An offer's plus: its points are taken from the free points.</summary>
    public void OnUseRedeemablePoints(int count)
    {
        redeemablePoints = Math.Clamp(redeemablePoints - count, 0, Math.Max(0, Session.AvailablePoints));
        _UpdateShowBtnInteractability();
    }

    /// <summary>An offer's minus: its points go back to the free points.</summary>
    public void OnPutBackRedeemablePoints(int count)
    {
        redeemablePoints = Math.Clamp(redeemablePoints + count, 0, Math.Max(0, Session.AvailablePoints));
        _UpdateShowBtnInteractability();
    }

    /// <summary>The redeem button can be pressed exactly when at least one voucher unit is chosen.</summary>
    public void _UpdateShowBtnInteractability() => _redeemBtn.Interactable = redeemablePoints < Session.AvailablePoints;

    /// <summary>After a redemption: the codes are read again and their tab opens.</summary>
    public void RefreshMyCoupons()
    {
        _myCoupensView.IsDirty = true;
        OnMyCoupensBtnClick();
    }

    /// <summary>The header at <paramref name="index"/> marked open, every other one closed.</summary>
    public void ActivateTabs(int index)
    {
        for (var i = 0; i < _tabBtns.Length; i++)
        {
            if (i == index) _tabBtns[i].View(_btnEnabledColor);
            else _tabBtns[i].Hide(_btnDisabledColor);
        }
    }

    /// <summary>Both tab views cleared and hidden, the cart closed.</summary>
    public void ResetView()
    {
        _myCoupensView.ResetView();
        _availableVouchersView.ResetView();
        if (_myCartView.ActiveSelf) _myCartView.Close();
    }

    /// <summary>Every "&lt;br&gt;", then "&lt;/br&gt;", then "&lt;br/&gt;" becomes a line break.</summary>
    public static string ReplaceBreakTags(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Replace("<br>", "\n").Replace("</br>", "\n").Replace("<br/>", "\n");
    }

    private static string _EarnedText(long points) =>
        EarnedPrefix + points.ToString(System.Globalization.CultureInfo.InvariantCulture) + EarnedSuffix;

    // Offline no tab is opened: both headers read closed, and instead of an empty area the note says why.
    private void _ShowNoTab()
    {
        for (var i = 0; i < _tabBtns.Length; i++) _tabBtns[i].Hide(_btnDisabledColor);
        _redeemBtn.SetActive(false);
        _offlineNote.SetActive(true);
    }

    private void BuildLayout()
    {
        _internalSurveyMsgScreen = AddChild(new UIObject(VoucherAreaName) { ChildLayout = ChildLayout.Vertical });
        var pointsBar = _internalSurveyMsgScreen.AddChild(new Panel("PointsBar")
        {
            BackgroundColor = AppTheme.Surface,
            ChildLayout = ChildLayout.Horizontal,
            CrossAlignment = Align.Center,
            Padding = new Thickness(16, 8),
            Spacing = 12,
            Height = 60,
        });
        _lblRedeemPts = pointsBar.AddChild(AppTheme.Label(RedeemPointsName, "", AppTheme.BodySize, FontStyle.Bold));
        _lblRedeemPts.Width = Size.Stretch();
        _lblRedeemPts.VerticalAlignment = VerticalAlign.Middle;
        _redeemBtn = pointsBar.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(RedeemButtonName, RedeemText), LabelType.REDEEM));
        _redeemBtn.Width = 120;
        _redeemBtn.Height = 42;
        _redeemBtn.Clicked += () => _availableVouchersView.ShowSelectedVouchersForRedeem();

        var headers = _internalSurveyMsgScreen.AddChild(new Panel("TabHeaders")
        {
            BackgroundColor = AppTheme.Surface,
            ChildLayout = ChildLayout.Horizontal,
            Height = 48,
        });
        var myCoupons = headers.AddChild(new TabButton(MyCouponsTabName, MyCouponsText));
        var vouchers = headers.AddChild(new TabButton(VouchersTabName, VouchersText));
        LabelBinder.Bind(myCoupons.Label, LabelType.MY_VOUCHERS);
        LabelBinder.Bind(vouchers.Label, LabelType.AVAILABLE_VOUCHERS);
        _tabBtns = [myCoupons, vouchers];
        foreach (var tab in _tabBtns) tab.Width = Size.Stretch();
        myCoupons.Button.Clicked += OnMyCoupensBtnClick;
        vouchers.Button.Clicked += OnAvailableVouchersBtnClick;

        var content = _internalSurveyMsgScreen.AddChild(new UIObject("TabContent") { Height = Size.Stretch(), ClipChildren = true });
        _myCoupensView = content.AddChild(new MyCoupensView());
        _availableVouchersView = content.AddChild(new AvailableVouchersView());
        _myCoupensView.SetActive(false);
        _availableVouchersView.SetActive(false);
        _offlineNote = content.AddChild(AppTexts.Bind(AppTheme.Label(OfflineNoteName, "", AppTheme.BodySize, FontStyle.Regular,
            TextAlign.Center, AppTheme.MutedText), TextKeys.VouchersNeedConnection));
        _offlineNote.Anchor = Anchors.Fill(new Thickness(24, 32, 24, 24));
        _offlineNote.SetActive(false);

        _externalSurveyMsgScreen = AddChild(new UIObject(ExternalAreaName)
        {
            Anchor = Anchors.Fill(new Thickness(24, 32, 24, 24)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 12,
        });
        _externalSurveyMsgScreen.AddChild(LabelBinder.Bind(
            AppTheme.Label("Lbl-RewardTitle", "Reward", AppTheme.TitleSize, FontStyle.Bold, TextAlign.Center), LabelType.REWARD));
        rewardText = _externalSurveyMsgScreen.AddChild(AppTheme.Label(RewardTextName, "", AppTheme.BodySize, FontStyle.Regular, TextAlign.Center));
        _externalSurveyMsgScreen.SetActive(false);

        // The cart covers the whole view while it is open.
        _myCartView = AddChild(new MyCartView());
        _availableVouchersView.Cart = _myCartView;
        _myCartView.SetActive(false);
    }
}
