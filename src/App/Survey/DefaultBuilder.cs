namespace PanelDiary.App.Survey;

/// <summary>The builder of a wire id no kind has: every step fails, so the questionnaire is not run.</summary>
public sealed class DefaultBuilder : QuestionBuilder
{
    public override void BuildMetaData(TrnQuestion q) => throw _NotImplemented(q);
    public override void BuildQuestionTitle(TrnQuestion q) => throw _NotImplemented(q);
    public override void BuildTxnProjectDTO(TrnQuestion q) => throw _NotImplemented(q);
    public override void BuildTxnDemographyOptionsDTO(TrnQuestion q) => throw _NotImplemented(q);

    private static NotImplementedException _NotImplemented(TrnQuestion q) =>
        new("not implemented: question " + q.questionId + " has the kind " + q.questionTypeId + ", which no builder makes.");
}
