using PanelDiary.App.Survey;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>What the single-choice and multiple-choice views share: one option view per option, in display order.</summary>
public abstract class ChoiceQuestionView : QuestionView
{
    protected readonly List<ToggleChoiceOptionView> _generatedToggleBtns = new();
    protected QuestionType quesType;
    protected string quesDesc = "";

    protected ChoiceQuestionView(string name) : base(name) { }

    /// <summary>The option views, in display order.</summary>
    public IReadOnlyList<ToggleChoiceOptionView> OptionViews => _generatedToggleBtns;

    /// <summary>The message when the question has no option to show.</summary>
    protected abstract string NoOptionsMessage { get; }

    public override void GenerateQuestionStub(ISurveyQuestion question)
    {
        if (question.Options is not { Count: > 0 } options) throw new InvalidOperationException(NoOptionsMessage);
        quesType = question.QuestionType;
        quesDesc = question.QuestionDesc;
        // Stable: among equal sequences the list order stays, so "Other" comes before "Never".
        foreach (var option in options.OrderBy(o => o.OptionSequence))
        {
            var view = StubHolder.AddChild(new ToggleChoiceOptionView { Name = "Option-" + _generatedToggleBtns.Count });
            view.GenerateView(option);
            view.Toggle.SetIsOnWithoutNotify(false);
            OnOptionMade(view);
            view.SetActive(true);
            _generatedToggleBtns.Add(view);
        }
    }

    protected virtual void OnOptionMade(ToggleChoiceOptionView view) { }

    public override void DestroyQuestionsStub()
    {
        foreach (var view in _generatedToggleBtns) view.Destroy();
        _generatedToggleBtns.Clear();
    }

    public override bool IsQuestionAnswered() => _generatedToggleBtns.Exists(v => v.Toggle.IsOn);

    public override void ShowRecordedAnswer(QuestionAnswerList.AnswerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        foreach (var entry in data.answerList)
        {
            // The extra options carry the first option's id: the text tells them apart.
            var view = _generatedToggleBtns.Find(v => !v.Toggle.IsOn && v.OptionId == entry.optionId && v.GetLabel == entry.answer)
                ?? _generatedToggleBtns.Find(v => !v.Toggle.IsOn && v.OptionId == entry.optionId && v.GetLabel == ChoiceOptions.Other
                    && (entry.answer == null || entry.answer.StartsWith(ChoiceOptions.OtherPrefix, StringComparison.Ordinal)));
            if (view == null) continue;
            if (view.GetLabel == ChoiceOptions.Other && entry.answer != null) view.GetLabel = entry.answer;
            view.Handler.ShowSelected(true);
            if (this is MultiChoiceView multi && (view.GetLabel == ChoiceOptions.None || view.GetLabel == ChoiceOptions.Never))
                multi.isNoneSelected = true;
        }
    }

    public override void RecordAnswer()
    {
        var data = new QuestionAnswerList.AnswerData();
        foreach (var view in _generatedToggleBtns)
        {
            if (!view.Toggle.IsOn) continue;
            var label = view.GetLabel;
            // An "Other" whose text was never confirmed for this question records that question's own
            // last text (null when there is none), never one typed elsewhere.
            var answer = label == ChoiceOptions.Other ? Services.Surveys.OtherOptionValueOf(_activeQuestion.QuestionId) : label;
            data.answerList.Add(new QuestionAnswerList.AnswerList(view.OptionId, quesType, answer, quesDesc));
        }
        Report(data);
    }
}
