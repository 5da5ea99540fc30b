/*
 * Ties the shared question builder to the NPS type and takes the options through
 * OptionsOrNoneWhenAbsent, adding nothing else.
 */
using PanelDiary.App.Survey;

namespace PanelDiary.App.Questions;

/// <summary>Builds a net-promoter question.</summary>
public sealed class NPSBuilder : StandardQuestionBuilder
{
    public NPSBuilder(int langIndex) : base(QuestionType.NPS, langIndex) { }

    public override void BuildTxnProjectDTO(TrnQuestion q) => OptionsOrNoneWhenAbsent(q);
}
