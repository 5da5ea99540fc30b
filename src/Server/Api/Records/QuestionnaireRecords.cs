/*
 * Describes a questionnaire as a tree: it holds questions, a question holds its answer options,
 * and both carry translations keyed by language id. The classes only hold values; whoever builds
 * them sets the ids, sequence numbers and texts, and nothing here sorts or checks them.
 */
namespace PanelDiary.Server.Api.Records;

internal sealed class SurveyQuestionnaireData
{
    public int QuestionnaireId { get; init; }
    public string? CreatedOn { get; init; }
    public string QuestionnaireCode { get; init; } = "";
    public string QuestionnaireName { get; init; } = "";
    public string? UpdatedOn { get; init; }
    public List<TrnQuestion> TrnQuestions { get; init; } = [];
    /// <summary>
    /// The nested QuestionnaireType has an id of its own; the two are independent properties, so a
    /// builder sets both.
    /// </summary>
    public int QuestionnaireTypeId { get; init; }
    public QuestionnaireType QuestionnaireType { get; init; } = new();
    /// <summary>
    /// Reads 1, not 0, when a builder leaves it out.
    /// </summary>
    public int QuestionnaireStatusId { get; init; } = 1;
    public bool IsDeletable { get; init; }
    public bool Success { get; init; } = true;
}

internal sealed class QuestionnaireType
{
    public int QuestionnaireTypeId { get; init; }
    public string QuestionnaireTypeDesc { get; init; } = "";
}

internal sealed class TrnQuestion
{
    public bool Success { get; init; } = true;
    public int QuestionId { get; init; }
    public List<QuestionDescTranslationList> QuestionDescTranslationList { get; init; } = [];
    public int DemographyTypeId { get; init; }
    public int Ismandatory { get; init; }
    public string QuestionDesc { get; init; } = "";
    public int QuestionSequence { get; init; }
    public int QuestionTypeId { get; init; }
    /// <summary>
    /// JSON kept as text: the default parses as an empty object. Being a string, it goes out
    /// quoted, not as a nested object.
    /// </summary>
    public string Validation { get; init; } = "{}";
    public TrnProject TrnProject { get; init; } = new();
    public List<TrnQuestionOption> TrnQuestionOptions { get; init; } = [];
    public List<int> EmojiCategoryIds { get; init; } = [];
    public bool IsLocationQues { get; init; }
}

internal sealed class QuestionDescTranslationList
{
    public int LanguageId { get; init; }
    public string QuestionDesc { get; init; } = "";
}

internal sealed class TrnProject
{
    public int ProjectId { get; init; }
}

internal sealed class TrnQuestionOption
{
    public int Id { get; init; }
    public int OptionSequence { get; init; }
    public string OptionDesc { get; init; } = "";
    public string? OptionImage { get; init; }
    public List<OptionDescTranslationList> OptionDescTranslationList { get; init; } = [];
}

internal sealed class OptionDescTranslationList
{
    public int LanguageId { get; init; }
    public string OptionDesc { get; init; } = "";
}
