/*
 * Fixes the question type to Date and hands the record's options to an inherited helper, adding no
 * extras.
 */
using PanelDiary.App.Survey;

namespace PanelDiary.App.Questions;

/// <summary>Builds a date question.</summary>
public sealed class DateBuilder : StandardQuestionBuilder
{
    public DateBuilder(int langIndex) : base(QuestionType.Date, langIndex) { }

    public override void BuildTxnProjectDTO(TrnQuestion q) => OptionsOrNoneWhenAbsent(q);
}
