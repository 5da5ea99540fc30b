using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;
using PanelDiary.App.Store;

namespace PanelDiary.App.Survey;

/// <summary>
/// A questionnaire as stored with its project. The questions are kept as their JSON until the
/// questionnaire engine reads them; unknown members are kept too, so a rewrite of the details file
/// loses nothing.
/// </summary>
public class SurveyQuestionnaireData : Data
{
    public int questionnaireId;
    public JsonElement? createdOn;
    public string? questionnaireCode;
    public string? questionnaireName;
    public JsonElement? updatedOn;
    public List<JsonElement>? trnQuestions;
    public int questionnaireTypeId;
    public QuestionnaireType? questionnaireType;
    public int questionnaireStatusId;
    public bool isDeletable;
    public bool success;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
