/*
 * Runs the four build steps in a fixed order on one builder, which holds the result in its
 * Question; an exception in one step skips the rest.
 */
namespace PanelDiary.App.Survey;

/// <summary>Runs a builder's four steps on a question record.</summary>
public class QuestionFactory
{
    public void Construct(QuestionBuilder builder, TrnQuestion question)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(question);
        builder.BuildMetaData(question);
        builder.BuildQuestionTitle(question);
        builder.BuildTxnProjectDTO(question);
        builder.BuildTxnDemographyOptionsDTO(question);
    }
}
