using PanelDiary.App.Survey;

namespace PanelDiary.App.Questions;

/// <summary>Builds a multiple-choice question: its options and the extras its validation asks for.</summary>
public sealed class MultiChoiceBuilder : StandardQuestionBuilder
{
    public MultiChoiceBuilder(int langIndex) : base(QuestionType.MultiChoice, langIndex) { }

    public override void BuildTxnProjectDTO(TrnQuestion q) => question.Options = ChoiceOptions.Make(q, OptionsOf(q, ProjectLanguageId));
}
