namespace PanelDiary.App.Survey;

/// <summary>What every kind's builder does alike; a kind says how its options are made.</summary>
public abstract class StandardQuestionBuilder : QuestionBuilder
{
    protected StandardQuestionBuilder(QuestionType questionType, int langIndex) : base(questionType, langIndex) { }

    public override void BuildMetaData(TrnQuestion q) => SetMetaData(q);
    public override void BuildQuestionTitle(TrnQuestion q) => SetTitle(q);
    public override void BuildTxnDemographyOptionsDTO(TrnQuestion q) => SetProject(q);

    /// <summary>The record's options; no list at all when the record has none (open text, numeric).</summary>
    protected void OptionsOrNoneWhenEmpty(TrnQuestion q) =>
        question.Options = q.trnQuestionOptions is { Count: > 0 } ? OptionsOf(q, ProjectLanguageId) : null;

    /// <summary>The record's options; no list only when the record's list is absent.</summary>
    protected void OptionsOrNoneWhenAbsent(TrnQuestion q) =>
        question.Options = q.trnQuestionOptions == null ? null : OptionsOf(q, ProjectLanguageId);
}
