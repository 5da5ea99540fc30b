using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;

namespace PanelDiary.App.Schedule;

/// <summary>One entry of a diary day.</summary>
public class SurveyDiaryDayDetail : Data
{
    public int dayId;
    public int dayLinkOrder;
    public string? daySurveyDesc;
    public string? daySurveyLink;
    public int triggerSurveyId;
    public int questionnaire_id;

    /// <summary>Empty or null while the entry was never attempted.</summary>
    public string? attemptedStatus;
    public int completedCount;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
