using PanelDiary.App.Survey;

namespace PanelDiary.App.Questions;

/// <summary>Builds a single-choice question: its options and the extras its validation asks for.</summary>
public sealed class SingleChoiceBuilder : StandardQuestionBuilder
{
    public SingleChoiceBuilder(int langIndex) : base(QuestionType.SingleChoice, langIndex) { }

    public override void BuildTxnProjectDTO(TrnQuestion q) => question.Options = ChoiceOptions.Make(q, OptionsOf(q, ProjectLanguageId));
}
