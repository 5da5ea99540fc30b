using PanelDiary.App.Survey;

namespace PanelDiary.App.Questions;

/// <summary>Builds an open-text question; an empty option list gives none at all.</summary>
public sealed class OpenTextBuilder : StandardQuestionBuilder
{
    public OpenTextBuilder(int langIndex) : base(QuestionType.OpenText, langIndex) { }

    public override void BuildTxnProjectDTO(TrnQuestion q) => OptionsOrNoneWhenEmpty(q);
}
