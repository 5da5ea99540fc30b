using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;

namespace PanelDiary.App.Schedule;

/// <summary>One day of a diary with its entries.</summary>
public class SurveyDiaryDay : Data
{
    public string? dayDesc;
    public int dayOrder;
    public List<SurveyDiaryDayDetail>? surveyDiaryDayDetails;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
