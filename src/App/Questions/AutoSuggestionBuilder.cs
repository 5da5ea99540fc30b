/*
 * Builds questions of type AutoSuggest, leaving their options in the transaction data to the
 * inherited OptionsOrNoneWhenAbsent.
 */
using PanelDiary.App.Survey;

namespace PanelDiary.App.Questions;

/// <summary>Builds a free-text question with suggestions.</summary>
public sealed class AutoSuggestionBuilder : StandardQuestionBuilder
{
    public AutoSuggestionBuilder(int langIndex) : base(QuestionType.AutoSuggest, langIndex) { }

    public override void BuildTxnProjectDTO(TrnQuestion q) => OptionsOrNoneWhenAbsent(q);
}
