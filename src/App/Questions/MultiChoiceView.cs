namespace PanelDiary.App.Questions;

/// <summary>A multiple-choice question: options chosen independently, except that "None" and "Never" exclude the others.</summary>
public class MultiChoiceView : ChoiceQuestionView
{
    /// <summary>An exclusive option ("None" or "Never") is selected.</summary>
    public bool isNoneSelected;

    public MultiChoiceView() : base(nameof(MultiChoiceView)) { }

    protected override string NoOptionsMessage => "Options cannot be null or empty for Multi Choice Type";

    /// <summary>Keeps only the exclusive option <paramref name="label"/> selected.</summary>
    public void DisableAllToggles(string label)
    {
        isNoneSelected = true;
        foreach (var view in _generatedToggleBtns)
            if (view.GetLabel != label) view.Toggle.IsOn = false;
    }

    /// <summary>Unselects the options labelled <paramref name="label"/>.</summary>
    public void DisableNoneToggle(string label)
    {
        foreach (var view in _generatedToggleBtns)
            if (view.GetLabel == label) view.Toggle.IsOn = false;
        isNoneSelected = false;
    }
}
