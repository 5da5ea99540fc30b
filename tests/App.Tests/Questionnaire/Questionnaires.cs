/*
 * Builds questionnaire records in memory, so that a test states only the values it is about. Of
 * wraps questions in a questionnaire, Q makes a question through Option, and ShownAfter and Extras
 * write the JSON text that goes into a question's validation. The records are plain mutable
 * objects, and tests overwrite single members after the call where the defaults do not fit.
 */
using PanelDiary.App.Store;
using PanelDiary.App.Survey;

namespace PanelDiary.App.Tests.Questionnaire;

/// <summary>Questionnaire records written for a test: questions by id, sequence, wire kind and options.</summary>
public static class Questionnaires
{
    /// <summary>
    /// The language RunApp sets on the labels, so texts made with the default language are found
    /// without a fallback.
    /// </summary>
    public const int English = RunApp.EnglishId;
    public const int German = 2;

    /// <summary>
    /// The type id follows from the type text, and a text outside the four known ones gets 5, which
    /// is how a test makes an unknown type. The questionnaire id is 12 for each record made here.
    /// </summary>
    public static SurveyQuestionnaireData Of(string type, params TrnQuestion[] questions) => new()
    {
        questionnaireId = 12,
        questionnaireTypeId = type switch { "Diary" => 1, "Ad-hoc" => 2, "Demography" => 3, "Occasion" => 4, _ => 5 },
        questionnaireType = new QuestionnaireType { questionnaireTypeDesc = type },
        trnQuestions = questions.ToList(),
    };

    /// <summary>
    /// Option ids are the question id times ten plus the position from 1, so question 5 gets 51, 52
    /// and so on. An eleventh option would get 61, the first id of question 6. Leaving options out
    /// gives the single option "-", while an empty array gives an empty list.
    /// </summary>
    public static TrnQuestion Q(int id, int sequence, int wireKind, string text, string[]? options = null, string validation = "{}",
        bool mandatory = false) => new()
    {
        questionId = id,
        questionSequence = sequence,
        questionTypeId = wireKind,
        ismandatory = mandatory ? 1 : 0,
        validation = validation,
        questionDescTranslationList = [new QuestionDescTranslationList { languageId = English, questionDesc = text }],
        trnQuestionOptions = (options ?? ["-"]).Select((o, i) => Option(id * 10 + i + 1, i + 1, o)).ToList(),
    };

    public static TrnQuestionOption Option(int id, int sequence, string text, int language = English) => new()
    {
        id = id,
        optionSequence = sequence,
        optionDescTranslationList = [new OptionDescTranslationList { languageId = language, optionDesc = text }],
    };

    /// <summary>The validation text of a question shown only when question <paramref name="relatedId"/> got one of the answers.</summary>
    public static string ShownAfter(int relatedId, params string[] answers) =>
        "{\"displayLogic\":{\"relatedQuestionId\":" + relatedId + ",\"relatedAnswer\":[" + string.Join(",", answers.Select(a => "\"" + a + "\"")) + "]}}";

    /// <summary>
    /// The three switches are written out even when off, so a missing settings object has to be
    /// tested with "{}" instead.
    /// </summary>
    public static string Extras(bool others = false, bool never = false, bool none = false) =>
        "{\"settings\":{\"others\":" + (others ? "true" : "false") + ",\"never\":" + (never ? "true" : "false") + ",\"none\":" + (none ? "true" : "false") + "}}";
}
