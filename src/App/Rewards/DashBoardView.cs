/*
 * Shows a respondent's figures as a column of labels that are built once in the constructor and
 * refilled from the session. Show copies the session values, requests the voucher codes when
 * online and subscribes to point changes; Hide and OnDestroyed end that subscription. The voucher
 * count arrives later through a callback, whereas the other figures come straight from the
 * session. The rewards button does not switch tabs itself but hands its click to
 * TopNavigationPanel.
 */
using System.Globalization;
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Rewards;

/// <summary>
/// The dashboard tab: the project, the points balance, the completed and assigned surveys, and how many
/// voucher codes the respondent bought (asked of the server each time it is shown online). It follows
/// the balance while shown; its rewards button opens the rewards tab.
/// </summary>
public class DashBoardView : HostedView
{
    public const string ProjectNameName = "Lbl-DashProject";
    public const string RedeemPointsName = "Lbl-DashPoints";
    public const string TotalPointsName = "Lbl-TotalPoints";
    public const string CompletedName = "Lbl-CompletedSurveys";
    public const string AssignedName = "Lbl-AssignedSurveys";
    public const string VouchersName = "Lbl-TotalVouchers";
    /// <summary>
    /// Also the key OnButtonClick compares with, so the button must keep this name for its click to
    /// be passed on.
    /// </summary>
    public const string RewardsButtonName = "Btn-Rewards";
    public const string RewardsButtonText = "Redeem";

    private TextLabel _projectName = null!;
    private TextLabel _totalPoints = null!;
    private TextLabel _completedSurveys = null!;
    private TextLabel _assignedSurveys = null!;
    private TextLabel _totalVouchers = null!;
    private TextLabel _lblRedeemPts = null!;
    private RedeemCodeResponse? _redeemCodeResponse;
    /// <summary>
    /// The session whose OnPointsUpdate currently holds our handler, or null. It is remembered so
    /// that the handler is removed from that same object even if Services.Session has since become
    /// another one.
    /// </summary>
    private UserInfo? _listening;

    public DashBoardView() : base(nameof(DashBoardView))
    {
        BuildLayout();
    }

    public string ProjectNameText => _projectName.Text;
    public string TotalPointsText => _totalPoints.Text;
    public string CompletedText => _completedSurveys.Text;
    public string AssignedText => _assignedSurveys.Text;
    public string VouchersText => _totalVouchers.Text;
    public string RedeemPointsText => _lblRedeemPts.Text;

    /// <summary>The last list of the respondent's codes, or null before the first.</summary>
    public RedeemCodeResponse? LastReply => _redeemCodeResponse;

    protected override void OnEnable()
    {
        // Without services there is no session to read, so the labels keep the texts they were
        // built with.
        if (!HasServices) return;
        _lblRedeemPts.Text = _Number(Services.Session.AvailablePoints);
        _projectName.Text = Services.Session.ActiveProject?.projectName ?? "";
    }

    public override void Show()
    {
        var session = Services.Session;
        _projectName.Text = session.ActiveProject?.projectName ?? "";
        SetActive(true);
        _totalPoints.Text = _Number(session.AvailablePoints);
        _completedSurveys.Text = _Number(session.CompletedCount);
        _assignedSurveys.Text = _Number(session.InvitedCount);
        // Offline no request is made, and the voucher label keeps its last text, which is "0"
        // until a reply has set it.
        if (session._networkStatus == UserInfo.NetworkStatus.Online) _FetchVouchers(session);
        _Listen(session);
    }

    public override void Hide()
    {
        SetActive(false);
        // Once hidden, the view no longer receives point changes; the next Show reads the current
        // balance afresh.
        _Listen(null);
    }

    /// <summary>
    /// The handler for OnPointsUpdate. It rewrites only the available-points row, with the balance
    /// the event passes.
    /// </summary>
    public void _UpdateUserPoints(int points) => _totalPoints.Text = _Number(points);

    /// <summary>"Btn-Rewards" goes to the home screen's tab handling, which opens the rewards tab; other buttons do nothing.</summary>
    public void OnButtonClick(object button)
    {
        // An argument that is null or not a UIObject gives a null name here and is ignored like
        // any other button.
        if ((button as UIObject)?.Name != RewardsButtonName) return;
        var tabs = Services.Screens?.GetPanel<TopNavigationPanel>();
        // A missing Screens and an unregistered panel both end here: the click is logged and
        // nothing opens.
        if (tabs == null) Debug.LogError("Screen TopNavigationPanel is not registered, so the rewards tab cannot be opened");
        else tabs.OnButtonClick(button);
    }

    private void _FetchVouchers(UserInfo session)
    {
        // Each ShowWait is matched by one HideWait in whichever callback runs, so a new exit path
        // in either must keep that call.
        Services.Navigation?.ShowWait();
        Services.Rest.Get<RedeemCodeResponse>(Endpoints.GetRedeemByRespondent(session.ProjectId, session.RespondantId), reply =>
        {
            _redeemCodeResponse = reply;
            // A null reply or a reply without a code list counts as 0 codes; otherwise the number
            // is the length of the list.
            _totalVouchers.Text = _Number(reply?.redeemCode?.Count ?? 0);
            Services.Navigation?.HideWait();
        }, (code, message) =>
        {
            // A failure shows "0" but leaves _redeemCodeResponse alone, so LastReply still holds
            // the reply of the last successful request.
            _totalVouchers.Text = "0";
            Debug.LogError(AvailableVouchersView.RetryLog);
            Services.Navigation?.HideWait();
            Debug.Log("GOT error" + code + " " + message);
        });
    }

    // One subscription at most, however often the view is shown.
    private void _Listen(UserInfo? session)
    {
        // Removing before adding keeps it to one handler: showing the view twice in a row
        // unsubscribes the first time's handler, so a point change still updates the label once.
        // Passing null only unsubscribes, and repeating that does nothing.
        if (_listening != null) _listening.OnPointsUpdate -= _UpdateUserPoints;
        _listening = session;
        if (session != null) session.OnPointsUpdate += _UpdateUserPoints;
    }

    protected override void OnDestroyed()
    {
        // Covers a view destroyed while still shown; otherwise the session's event would keep a
        // reference to it and go on calling it.
        _Listen(null);
        base.OnDestroyed();
    }

    /// <summary>
    /// Invariant culture gives plain digits without group separators, so 12500 becomes "12500" on
    /// any device. Taking a long lets int values widen without a cast.
    /// </summary>
    private static string _Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds one caption-and-number row and returns the number's label, which the caller keeps in
    /// a field to update later. The name goes to that label, and the row gets it with a prefix,
    /// such as "Row-Lbl-TotalPoints".
    /// </summary>
    private TextLabel _Row(UIObject parent, string name, LabelType label, string caption)
    {
        var row = parent.AddChild(new Panel("Row-" + name)
        {
            BackgroundColor = AppTheme.Surface,
            ChildLayout = ChildLayout.Horizontal,
            CrossAlignment = Align.Center,
            Padding = new Thickness(16, 0),
            Height = 52,
        });
        var text = row.AddChild(LabelBinder.Bind(AppTheme.Label("Lbl-Caption", caption, AppTheme.BodySize, FontStyle.Regular,
            TextAlign.Left, AppTheme.MutedText), label));
        // The caption takes the width left over by the fixed 120 of the number, so the
        // right-aligned numbers line up from row to row.
        text.Width = Size.Stretch();
        text.VerticalAlignment = VerticalAlign.Middle;
        var value = row.AddChild(AppTheme.Label(name, "0", AppTheme.TitleSize, FontStyle.Bold, TextAlign.Right));
        value.Width = 120;
        value.VerticalAlignment = VerticalAlign.Middle;
        return value;
    }

    /// <summary>
    /// Assigns every label field declared with null!, so it has to run in the constructor before
    /// Show or the text properties touch them. Rows appear in the order they are added here.
    /// </summary>
    private void BuildLayout()
    {
        var column = AddChild(new UIObject("Content")
        {
            Anchor = Anchors.Fill(new Thickness(16, 16, 16, 16)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 10,
        });
        var card = column.AddChild(new Panel("PointsCard")
        {
            BackgroundColor = AppTheme.Primary,
            ChildLayout = ChildLayout.Vertical,
            Padding = new Thickness(16, 12),
            Spacing = 2,
        });
        _projectName = card.AddChild(AppTheme.Label(ProjectNameName, "", AppTheme.SmallSize + 1, FontStyle.Regular, TextAlign.Center,
            new Color(0xDC, 0xE8, 0xF8)));
        _lblRedeemPts = card.AddChild(AppTheme.Label(RedeemPointsName, "0", 40, FontStyle.Bold, TextAlign.Center, AppTheme.OnPrimary));
        card.AddChild(LabelBinder.Bind(AppTheme.Label("Lbl-PointsCaption", "Points", AppTheme.BodySize, FontStyle.Regular, TextAlign.Center,
            AppTheme.OnPrimary), LabelType.POINTS));
        _totalPoints = _Row(column, TotalPointsName, LabelType.AVAILABLE_POINTS, "Available points");
        _completedSurveys = _Row(column, CompletedName, LabelType.COMPLETED_SURVEYS, "Completed surveys");
        _assignedSurveys = _Row(column, AssignedName, LabelType.ASSIGNED_SURVEYS, "Assigned surveys");
        _totalVouchers = _Row(column, VouchersName, LabelType.VOUCHERS, "Vouchers");
        var rewards = column.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(RewardsButtonName, RewardsButtonText), LabelType.REDEEM));
        // Passes the button itself, because OnButtonClick recognises it by name and forwards the
        // same object to the navigation panel.
        rewards.Clicked += () => OnButtonClick(rewards);
    }
}
