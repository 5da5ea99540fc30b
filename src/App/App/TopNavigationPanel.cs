using PanelDiary.App.L10n;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App;

/// <summary>
/// The tab bar along the bottom edge, shown together with the home screen: five tabs (diary, surveys,
/// rewards, dashboard, settings) with a marker over the selected one, or, while a survey or a sub-screen
/// is open, a single back button whose handler the opener attaches.
/// </summary>
public class TopNavigationPanel : ScreenBase
{
    public const string CalenderButtonName = "Btn-Calender";
    public const string SurveysButtonName = "Btn-Surveys";
    public const string RewardsButtonName = "Btn-Rewards";
    public const string UserButtonName = "Btn-User";
    public const string SettingsButtonName = "Btn-Settings";
    public const string BackButtonName = "Btn-NavBack";
    public const string IndicatorName = "Img-Indicator";
    public const string TabsName = "Tabs";
    public const string BackText = "Back";

    /// <summary>Type name of the questionnaire screen that a tab press closes.</summary>

    public const float BarHeight = 64;
    private const float IndicatorHeight = 3;
    private const float IndicatorInset = 14;

    private static readonly (string Name, string Caption, LabelType Label)[] _tabSpecs =
    [
        (CalenderButtonName, "Diary", LabelType.DIARY),
        (SurveysButtonName, "Surveys", LabelType.ADHOC_SURVEYS),
        (RewardsButtonName, "Rewards", LabelType.REWARDS),
        (UserButtonName, "Dashboard", LabelType.DASHBOARD),
        (SettingsButtonName, "Settings", LabelType.SETTINGS),
    ];

    private readonly List<HomeBtnItem> _footerTapableItems = new();
    private Panel _BtnIndicator = null!;
    private Button _backButton = null!;
    private UIObject _tabs = null!;

    public TopNavigationPanel() : base(nameof(TopNavigationPanel))
    {
        BuildLayout();
    }

    /// <summary>The five tab items, in tab order.</summary>
    public IReadOnlyList<HomeBtnItem> Tabs => _footerTapableItems;

    /// <summary>The back button of back mode; the screen that shows it attaches its own handler to <see cref="Button.Clicked"/>.</summary>
    public Button BackButton => _backButton;

    /// <summary>The marker over the selected tab.</summary>
    public UIObject Indicator => _BtnIndicator;

    /// <summary>Index of the tab under the marker (meaningful while the marker is shown).</summary>
    public int IndicatorTab { get; private set; }

    public bool TabsShown => _tabs.ActiveSelf;

    public bool BackButtonShown => _backButton.ActiveSelf;

    /// <summary>
    /// Tab selection: marker to the tab, every view hidden, an open questionnaire closed, the tabs
    /// released, the view of the pressed tab opened and its tab pressed. A button that is not one of
    /// the five tabs selects the diary tab.
    /// </summary>
    public override void OnButtonClick(object button)
    {
        var tab = TabIndex((button as UIObject)?.Name);
        var selected = tab < 0 ? 0 : tab;
        _ShowIndicator(selected);
        var home = Services.Screens?.GetPanel<HomeScreen>();
        if (home == null) Debug.LogError("Screen HomeScreen is not registered, so the tab bar has no views to open");
        home?.HideAllScreens();
        _CloseQuestionnaire();
        _ReleaseAll();
        switch (selected)
        {
            case 1: home?._OpenAdHocSurveys(); break;
            case 2: home?._OpenRewards(); break;
            case 3: home?._OpenDashBoard(); break;
            case 4: home?._OpenSettings(); break;
            default: home?._OpenDigitalDairy(); break;
        }
        _footerTapableItems[selected].Pressed();
    }

    /// <summary>The tab of a button name (0 to 4), or -1 for any other name.</summary>
    public static int TabIndex(string? buttonName)
    {
        for (var i = 0; i < _tabSpecs.Length; i++)
            if (_tabSpecs[i].Name == buttonName) return i;
        return -1;
    }

    /// <summary>All tabs released, marker hidden.</summary>
    public void _HideIndicator()
    {
        _ReleaseAll();
        _BtnIndicator.SetActive(false);
    }

    /// <summary>The ad-hoc surveys' tab.</summary>
    public const int AdHocTab = 1;

    /// <summary>Marker over <paramref name="tab"/> (0 to 4), which is pressed; the others released.</summary>
    public void SelectTabMarker(int tab)
    {
        if (tab < 0 || tab >= _footerTapableItems.Count) throw new ArgumentOutOfRangeException(nameof(tab), tab, "The tab bar has tabs 0 to " + (_footerTapableItems.Count - 1));
        _ReleaseAll();
        _ShowIndicator(tab);
        _footerTapableItems[tab].Pressed();
    }

    /// <summary>Marker over the diary tab, which is pressed.</summary>
    public void HighlightCalendarButton() => SelectTabMarker(0);

    public void ShowTopNavButtons(bool value) => _tabs.SetActive(value);

    public void ShowBackButton(bool value) => _backButton.SetActive(value);

    /// <summary>In back mode the back key does what the back button does; in tab mode nothing.</summary>
    public override void OnBackKeyPressed()
    {
        Debug.Log("On Back Key - " + GetType().Name);
        if (_backButton.ActiveInHierarchy) _backButton.Press();
    }

    private void _ShowIndicator(int tab)
    {
        IndicatorTab = tab;
        _BtnIndicator.SetActive(true);
        // Only the horizontal place changes: the marker keeps its height at the top of the bar.
        var share = 1f / _footerTapableItems.Count;
        _BtnIndicator.Anchor = _BtnIndicator.Anchor with
        {
            MinX = tab * share,
            MaxX = (tab + 1) * share,
            InsetLeft = IndicatorInset,
            InsetRight = IndicatorInset,
        };
    }

    private void _ReleaseAll()
    {
        foreach (var item in _footerTapableItems) item.Released();
    }

    // A questionnaire left open under the tabs is closed with the items it generated.
    private void _CloseQuestionnaire()
    {
        var screens = Services.Screens!;
        foreach (var panel in screens.AllPanels)
        {
            if (panel is not ISurveyScreen survey || !panel.IsActive) continue;
            survey._DestroyGeneratedItems();
            screens.Deactivate(panel);
        }
    }

    private void BuildLayout()
    {
        var bar = AddChild(new Panel("TabBar") { BackgroundColor = AppTheme.Surface, Anchor = Anchors.Bottom(BarHeight) });
        bar.AddChild(new Panel("Divider") { BackgroundColor = AppTheme.Outline, Anchor = Anchors.Top(1), RaycastTarget = false });
        _tabs = bar.AddChild(new UIObject(TabsName) { ChildLayout = ChildLayout.Horizontal, Padding = new Thickness(0, 1, 0, 0) });
        for (var i = 0; i < _tabSpecs.Length; i++)
        {
            var (name, caption, label) = _tabSpecs[i];
            var item = _tabs.AddChild(new HomeBtnItem(name, caption, label, TabIcons.Create(i, AppTheme.Primary),
                TabIcons.Create(i, AppTheme.MutedText)) { Width = Size.Stretch() });
            item.Button.Clicked += OnButtonEventReceived;
            _footerTapableItems.Add(item);
        }
        _BtnIndicator = bar.AddChild(new Panel(IndicatorName)
        {
            BackgroundColor = AppTheme.Primary,
            Anchor = new Anchors(0, 0, 0.2f, 0, IndicatorInset, 0, IndicatorInset, -IndicatorHeight),
            RaycastTarget = false,
        });
        _BtnIndicator.SetActive(false);
        // The back button has no handler of its own here: whoever shows it attaches one.
        _backButton = bar.AddChild(LabelBinder.Bind(AppTheme.QuietButton(BackButtonName, BackText), LabelType.BACK));
        _backButton.Anchor = Anchors.Fill(new Thickness(12, 8, 12, 8));
        _backButton.SetActive(false);
    }
}
