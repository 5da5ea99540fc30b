using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>A single-choice question: its options in one toggle group, so at most one is selected.</summary>
public class SingleChoiceView : ChoiceQuestionView
{
    private readonly ToggleGroup _singleChoiceGroup;

    public SingleChoiceView() : base(nameof(SingleChoiceView))
    {
        _singleChoiceGroup = AddChild(new ToggleGroup("Group-SingleChoice") { IgnoreLayout = true, AllowSwitchOff = false });
    }

    protected override string NoOptionsMessage => "Options cannot be null or empty for Single Choice Type";

    protected override void OnOptionMade(ToggleChoiceOptionView view) => view.Toggle.Group = _singleChoiceGroup;
}
