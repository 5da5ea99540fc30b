using PanelDiary.App.Survey;

namespace PanelDiary.App.Questions;

/// <summary>Builds a numeric question; an empty option list gives none at all.</summary>
public sealed class NumericBuilder : StandardQuestionBuilder
{
    public NumericBuilder(int langIndex) : base(QuestionType.Numeric, langIndex) { }

    public override void BuildTxnProjectDTO(TrnQuestion q) => OptionsOrNoneWhenEmpty(q);
}
