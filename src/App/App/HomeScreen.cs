using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.App.Rewards;
using PanelDiary.App.Schedule;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App;

/// <summary>
/// Where the respondent works once a project is chosen: the project's name (and, in the settings tab,
/// the time of the last sync) over five views, one per tab of <see cref="TopNavigationPanel"/>.
/// </summary>
public class HomeScreen : ScreenBase, IInternetCallbackListener
{
    public const string ProjectNameName = "Lbl-ProjectName";
    public const string ProjectBarName = "ProjectBar";
    public const string LastSyncName = "Lbl-LastSync";
    public const string ContentName = "Views";
    public const string LastSyncFallback = "Last Sync";

    private readonly DigitalCalenderView _digitalCalenderView;
    private readonly AdHocSurveyView _adHocSurveyView;
    private readonly RewardsView _rewardsView;
    private readonly DashBoardView _dashBoardView;
    private readonly SettingsView _settingsView;
    private UIObject? _digitalDiaryBtn;
    private TextLabel _projectName = null!;
    private Panel _projectNameBar = null!;
    private TextLabel _lastSyncText = null!;
    private InternetInteractions? _interactions;
    private bool _becameVisible;

    public HomeScreen() : base(nameof(HomeScreen))
    {
        var content = BuildLayout();
        _digitalCalenderView = content.AddChild(new DigitalCalenderView());
        _adHocSurveyView = content.AddChild(new AdHocSurveyView());
        _rewardsView = content.AddChild(new RewardsView());
        _dashBoardView = content.AddChild(new DashBoardView());
        _settingsView = content.AddChild(new SettingsView());
        foreach (var view in Views) view.SetActive(false);
    }

    public DigitalCalenderView CalenderView => _digitalCalenderView;
    public AdHocSurveyView AdHocView => _adHocSurveyView;
    public RewardsView RewardsView => _rewardsView;
    public DashBoardView DashBoardView => _dashBoardView;
    public SettingsView SettingsView => _settingsView;

    /// <summary>The five views in tab order.</summary>
    public IReadOnlyList<HostedView> Views => [_digitalCalenderView, _adHocSurveyView, _rewardsView, _dashBoardView, _settingsView];

    public TextLabel ProjectName => _projectName;
    public TextLabel LastSyncText => _lastSyncText;

    /// <summary>Turns the check-point view of the diary on or off; the diary's survey handler sets it.</summary>
    public Action<bool> CheckPointViewEnabled { get; set; } = _ => { };

    public override void Init()
    {
        _digitalDiaryBtn = _Navigation()?.Tabs[0].Button;
        // The connectivity monitor tells the views that react to it; the home screen itself does nothing.
        _interactions = Services.Interactions;
        _interactions.interactableObjects.Add(this);
        _interactions.interactableObjects.Add(_settingsView);
    }

    protected override void OnEnable()
    {
        _becameVisible = true;
        _projectName.Text = _ActiveProjectName();
        var screens = Services.Screens;
        if (screens?.GetPanel<TopNavigationPanel>() != null) screens.Activate<TopNavigationPanel>();
        else Debug.LogError("Screen TopNavigationPanel is not registered, so the home screen has no tab bar");
        _UpdateSyncTime();
    }

    /// <summary>
    /// Once shown, the diary tab is pressed. A screen on top that closes and shows the home screen again
    /// (the terms) finds it still visible: the respondent stays on the tab they were on.
    /// </summary>
    public override void OnShow()
    {
        // Hidden again in the frame it was shown: nothing to select.
        if (!IsActive || !_becameVisible) return;
        _becameVisible = false;
        _PressCalendarTab();
        // A run interrupted earlier (the app was stopped) is offered again.
        Services.Resume.OfferOnHome();
    }

    /// <summary>The home screen is where the app rests: the back key leaves nothing, except in back mode.</summary>
    public override void OnBackKeyPressed()
    {
        Debug.Log("On Back Key - " + GetType().Name);
        var navigation = _Navigation();
        if (navigation is { IsActive: true, BackButtonShown: true }) navigation.BackButton.Press();
    }

    public void _OpenDigitalDairy()
    {
        ResetTopPanel();
        _adHocSurveyView.Hide();
        CheckPointViewEnabled(false);
        _digitalCalenderView.Show();
        _ShowProjectBar(true);
        ShowLastSyncText(false);
    }

    public void _OpenAdHocSurveys() => _OpenView(_adHocSurveyView, false);

    public void _OpenRewards() => _OpenView(_rewardsView, false);

    public void _OpenDashBoard() => _OpenView(_dashBoardView, false);

    public void _OpenSettings() => _OpenView(_settingsView, true);

    /// <summary>Hides the five views.</summary>
    public void HideAllScreens()
    {
        _digitalCalenderView.Hide();
        _adHocSurveyView.Hide();
        _dashBoardView.Hide();
        _rewardsView.Hide();
        _settingsView.Hide();
    }

    /// <summary>Presses the diary tab (after a project change).</summary>
    public void LandDiaryView() => _PressCalendarTab();

    /// <summary>Opens the diary tab and has the diary and the ad-hoc surveys rebuilt at their next showing.</summary>
    public void SetPanelsDirty()
    {
        _PressCalendarTab();
        _digitalCalenderView.IsDirty = true;
        _adHocSurveyView.IsDirty = true;
    }

    /// <summary>
    /// Fresh diary data: the diary view shows again when it is the open tab; otherwise it is rebuilt
    /// when it is next shown, so the open tab stays the only visible view.
    /// </summary>
    public void UpdateData() => _Refresh(_digitalCalenderView, () => _digitalCalenderView.IsDirty = true);

    /// <summary>Fresh ad-hoc survey data, handled as <see cref="UpdateData"/> does.</summary>
    public void UpdateAdhocData() => _Refresh(_adHocSurveyView, () => _adHocSurveyView.IsDirty = true);

    /// <summary>Shows or hides the project name, its bar and the last sync line together, with fresh texts.</summary>
    public void _ShowProjectBar(bool show)
    {
        _projectNameBar.SetActive(show);
        _projectName.SetActive(show);
        _lastSyncText.SetActive(show);
        _projectName.Text = _ActiveProjectName();
        _UpdateSyncTime();
    }

    public void ShowLastSyncText(bool value) => _lastSyncText.SetActive(value);

    /// <summary>The last sync line from the stored sync time; without one the line keeps its text.</summary>
    public void _UpdateSyncTime()
    {
        var store = StoredKeys.Store;
        if (!store.HasKey(StoredKeys.Sync)) return;
        var label = Services.Labels.FetchLabel(LabelType.LAST_SYNC);
        if (label.Length == 0) label = LastSyncFallback;
        _lastSyncText.Text = label + " : " + store.GetString(StoredKeys.Sync);
    }

    /// <summary>Tab mode with the diary tab highlighted, the check-point view off.</summary>
    public void ResetTopPanel()
    {
        CheckPointViewEnabled(false);
        var navigation = _Navigation();
        if (navigation == null) return;
        navigation.ShowBackButton(false);
        navigation.ShowTopNavButtons(true);
        navigation.HighlightCalendarButton();
    }

    /// <summary>Back mode: the back button alone, no tab selected, no last sync line.</summary>
    public void OnlyShowBackButton()
    {
        var navigation = _Navigation();
        if (navigation != null)
        {
            navigation.ShowBackButton(true);
            navigation.ShowTopNavButtons(false);
            navigation._HideIndicator();
        }
        ShowLastSyncText(false);
    }

    public void OnInternetConnected() { }

    public void OnInternetDisconnected() { }

    private void _OpenView(HostedView view, bool showLastSync)
    {
        view.Show();
        _ShowProjectBar(true);
        ShowLastSyncText(showLastSync);
    }

    private void _Refresh(HostedView view, Action markDirty)
    {
        if (view.ActiveSelf) view.Show();
        else markDirty();
    }

    private void _PressCalendarTab()
    {
        var navigation = _Navigation();
        if (navigation == null)
        {
            Debug.LogError("Screen TopNavigationPanel is not registered, so no tab can be selected");
            return;
        }
        navigation.OnButtonClick(_digitalDiaryBtn ?? navigation.Tabs[0].Button);
    }

    private TopNavigationPanel? _Navigation() => Services.Screens?.GetPanel<TopNavigationPanel>();

    private string _ActiveProjectName() => Services.Session.ActiveProject?.projectName ?? "";

    protected override void OnDestroyed()
    {
        _interactions?.interactableObjects.Remove(this);
        _interactions?.interactableObjects.Remove(_settingsView);
        base.OnDestroyed();
    }

    private UIObject BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        var column = background.AddChild(new UIObject("Column") { ChildLayout = ChildLayout.Vertical });
        _projectNameBar = column.AddChild(new Panel(ProjectBarName)
        {
            BackgroundColor = AppTheme.Primary,
            ChildLayout = ChildLayout.Vertical,
            MainAlignment = Align.Center,
            Padding = new Thickness(20, 12, 20, 12),
            Spacing = 4,
            Height = 72,
        });
        _projectName = _projectNameBar.AddChild(AppTheme.Label(ProjectNameName, "", AppTheme.TitleSize, FontStyle.Bold,
            TextAlign.Left, AppTheme.OnPrimary));
        _projectName.WordWrap = false;
        _lastSyncText = _projectNameBar.AddChild(AppTheme.Label(LastSyncName, "", AppTheme.SmallSize, FontStyle.Regular,
            TextAlign.Left, new Color(0xDC, 0xE8, 0xF8)));
        _lastSyncText.WordWrap = false;
        var content = column.AddChild(new UIObject(ContentName) { Height = Size.Stretch(), ClipChildren = true });
        // Room for the tab bar, which is its own screen drawn over this one.
        column.AddChild(new UIObject("TabBarSpace") { Height = TopNavigationPanel.BarHeight });
        return content;
    }
}
