using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;
using PanelDiary.App.Store;

namespace PanelDiary.App.Survey;

/// <summary>
/// A questionnaire, as stored with its project and as the data of a server reply. Unknown members are
/// kept, so a rewrite of the details file loses nothing.
/// </summary>
public class SurveyQuestionnaireData : Data
{
    public int questionnaireId;
    public JsonElement? createdOn;
    public string? questionnaireCode;
    public string? questionnaireName;
    public JsonElement? updatedOn;

    /// <summary>The questions in any order; a run orders them by <see cref="TrnQuestion.questionSequence"/>.</summary>
    public List<TrnQuestion>? trnQuestions;

    /// <summary>Survey kind in the numbering of <see cref="UserInfo.SurveyType"/>.</summary>
    public int questionnaireTypeId;
    public QuestionnaireType? questionnaireType;
    public int questionnaireStatusId;
    public bool isDeletable;
    public bool success;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
