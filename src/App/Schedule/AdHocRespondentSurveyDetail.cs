using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;
using PanelDiary.App.Store;

namespace PanelDiary.App.Schedule;

/// <summary>One ad-hoc survey of a project.</summary>
public class AdHocRespondentSurveyDetail : Data
{
    public int projectId;
    public int surveyId;
    public string? surveyName;
    public string? surveyCode;
    public SurveyType? surveyType;
    public SurveyStatus? surveyStatus;
    public string? startDate;
    public string? endDate;
    public long registeredOn;
    public int completedCount;
    public int surveyPoints;

    /// <summary>1 when answered in the app's questionnaire screen.</summary>
    public int isInternal;
    public int triggerSurveyId;
    public int adhocId;
    public int adhocQuestionnaireId;
    public string? adhocSurveyLink;

    /// <summary>Empty or null until answered.</summary>
    public string? attemptedStatus;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
