using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;
using PanelDiary.App.Schedule;

namespace PanelDiary.App.Store;

/// <summary>One diary survey of a project.</summary>
public class RespondentSurveyDetail : Data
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
    public int surveyPoints;
    public int isInternal;
    public SurveyDiary? surveyDiary;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
