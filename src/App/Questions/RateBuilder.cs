using PanelDiary.App.Survey;

namespace PanelDiary.App.Questions;

/// <summary>Builds a rating question; an empty option list stays an empty list.</summary>
public sealed class RateBuilder : StandardQuestionBuilder
{
    public RateBuilder(int langIndex) : base(QuestionType.Rate, langIndex) { }

    public override void BuildTxnProjectDTO(TrnQuestion q) => OptionsOrNoneWhenAbsent(q);
}
