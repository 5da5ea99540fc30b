using PanelDiary.App.Survey;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>
/// The selection rules of one option: its selected look, auto-advance of a single choice, the "Other"
/// popup, and the exclusive "None" and "Never" of a multiple choice. Labels are compared exactly.
/// </summary>
public class CustomToggleHandler
{
    public const string OtherHeader = "Other";
    public const string OtherBody = "Nothing";

    private readonly ToggleChoiceOptionView _view;
    public Color toggleOnColor = AppTheme.Primary;
    public Color toggleOffColor = AppTheme.Surface;

    public CustomToggleHandler(ToggleChoiceOptionView view)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        toggleBtn.OnValueChanged += _OnValueChanged;
    }

    public Toggle toggleBtn => _view.Toggle;

    public string label => _view.GetLabel;

    /// <summary>The multiple-choice view the option belongs to; null inside a single choice.</summary>
    public MultiChoiceView? _multiChoiceView => _view.GetComponentInParent<MultiChoiceView>();

    /// <summary>Selects or clears the option with its look alone: no moving on, no popup, no exclusion of others.</summary>
    public void ShowSelected(bool on)
    {
        toggleBtn.SetIsOnWithoutNotify(on);
        _ShowLook(on);
    }

    private void _ShowLook(bool on)
    {
        _view.BackgroundColor = on ? toggleOnColor : toggleOffColor;
        toggleBtn.TextColor = on ? Color.White : Color.Black;
    }

    private void _OnValueChanged(bool on)
    {
        if (!on)
        {
            _ShowLook(false);
            return;
        }
        var services = AppServices.Current;
        var multi = _multiChoiceView;
        if (services != null && services.Surveys.isAutoNextAllowed && multi == null
            && services.Screens?.GetPanel<SurveyScreen>() is { IsActive: true } run)
            run._OnSubmitBtnClick();

        _ShowLook(true);

        var text = label;
        if (text.Contains(ChoiceOptions.OtherPrefix, StringComparison.Ordinal) || text == ChoiceOptions.Other)
        {
            _AskOther(services);
        }
        else if (text == ChoiceOptions.None || text == ChoiceOptions.Never)
        {
            multi?.DisableAllToggles(text);
        }
        else if (multi is { isNoneSelected: true })
        {
            multi.DisableNoneToggle(ChoiceOptions.None);
            multi.DisableNoneToggle(ChoiceOptions.Never);
        }
    }

    private void _AskOther(AppServices? services)
    {
        var popup = services?.Popups?.GetPanel<OthersOptionHandler>();
        if (popup == null)
        {
            PanelDiary.Engine.Debug.LogError("No " + nameof(OthersOptionHandler) + " popup to ask for the Other text.");
            return;
        }
        var questionId = _view.GetComponentInParent<QuestionView>()?.ActiveQuestion.QuestionId ?? 0;
        popup.ShowPopUp(OtherHeader, OtherBody, MessageType.Message, _ => { }, text =>
        {
            services!.Surveys._OtherOptionValue(questionId, text);
            _view.GetLabel = ChoiceOptions.OtherPrefix + text;
        });
    }
}
