using PanelDiary.App.L10n;
using PanelDiary.App.Survey;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Schedule;

/// <summary>
/// Asked after each product survey of a diary day: more products to add? Yes goes back to the product
/// selection; no ends the diary flow (end times, back to the diary, the points update).
/// </summary>
public class OccasionalQuesScreen : ScreenBase
{
    public const string YesButtonName = "Btn-Yes";
    public const string NoButtonName = "Btn-No";
    public const string QuestionName = "Lbl-MoreProducts";
    public const string QuestionText = "Do you have more products to add for this shopping trip?";
    public const string YesText = "Yes";
    public const string NoText = "No";

    /// <summary>The respondent chose to add more products in the current diary flow.</summary>
    public bool isAddMoreProdSelected;

    private Button _yesButton = null!;
    private Button _noButton = null!;
    private Panel _card = null!;

    private const float CardWidth = 380;

    public OccasionalQuesScreen() : base(nameof(OccasionalQuesScreen))
    {
        BuildLayout();
    }

    /// <summary>Raised when a diary flow ends here or through a later back button.</summary>
    public event Action? FlowEnded;

    public override void OnButtonClick(object button)
    {
        switch ((button as UIObject)?.Name)
        {
            case YesButtonName: OnReOpenQuestionnaires(); break;
            case NoButtonName: _OpenHomePage(); break;
        }
    }

    /// <summary>Yes: back to the product selection, the tab bar in back mode.</summary>
    public void OnReOpenQuestionnaires()
    {
        var navigation = Services.Navigation;
        navigation?.Close<SurveyScreen>();
        navigation?.Close<OccasionalQuesScreen>();
        Services.Screens?.GetPanel<HomeScreen>()?.OnlyShowBackButton();
        Services.Offline._OpenBarcodeSelectionScreen();
        isAddMoreProdSelected = true;
    }

    /// <summary>No: the diary flow ends.</summary>
    public void _OpenHomePage()
    {
        Services.Navigation?.Close<OccasionalQuesScreen>();
        EndDiaryFlow();
        isAddMoreProdSelected = false;
    }

    /// <summary>
    /// The end of a diary flow, wherever it is left: the flow's answer files get their end time, the home
    /// screen lands on the diary with its panels marked for refresh, the completion listener is told and
    /// the points update runs.
    /// </summary>
    public void EndDiaryFlow()
    {
        var services = Services;
        services.Offline.UpdateEndTimeInSurveys();
        services.Screens?.GetPanel<HomeScreen>()?.SetPanelsDirty();
        services.Navigation?.SurveyCallbacks.OnVevazoroSurveyClosed();
        services.Offline._ShowPopup();
        Debug.Log("Diary flow ended");
        FlowEnded?.Invoke();
    }

    /// <summary>
    /// A back button that leaves the product steps (the product selection's or the checkpoint's): the
    /// flow ends there only when yes was chosen before, and only once.
    /// </summary>
    public bool EndFlowAfterMoreProducts()
    {
        if (!isAddMoreProdSelected) return false;
        isAddMoreProdSelected = false;
        EndDiaryFlow();
        return true;
    }

    public override void OnBackKeyPressed() => _OpenHomePage();

    // The card is as tall as its question and buttons, whatever the question's translation makes of it.
    protected override void ArrangeChildren(RectF content)
    {
        _card.Anchor = Anchors.Center(CardWidth, Math.Min(_card.GetPreferredHeight(CardWidth), content.Height - 40));
        base.ArrangeChildren(content);
    }

    private void BuildLayout()
    {
        AddChild(AppTheme.DimLayer());
        var card = _card = AddChild(new Panel("Card")
        {
            BackgroundColor = AppTheme.Surface,
            Anchor = Anchors.Center(CardWidth, 240),
            ChildLayout = ChildLayout.Vertical,
            Padding = new Thickness(24, 28, 24, 24),
            Spacing = 24,
        });
        card.AddChild(LabelBinder.Bind(AppTheme.Label(QuestionName, QuestionText, AppTheme.TitleSize, FontStyle.Bold, TextAlign.Center),
            LabelType.MOREPRODUCTS_ALERT));
        var row = card.AddChild(new UIObject("Buttons") { ChildLayout = ChildLayout.Horizontal, Spacing = 16, Height = AppTheme.ButtonHeight });
        _noButton = row.AddChild(LabelBinder.Bind(AppTheme.QuietButton(NoButtonName, NoText), LabelType.NO));
        _noButton.Width = Size.Stretch();
        _noButton.Clicked += OnButtonEventReceived;
        _yesButton = row.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(YesButtonName, YesText), LabelType.YES));
        _yesButton.Width = Size.Stretch();
        _yesButton.Clicked += OnButtonEventReceived;
    }
}
