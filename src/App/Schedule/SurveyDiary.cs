using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;

namespace PanelDiary.App.Schedule;

/// <summary>The diary definition of a diary survey: its days and their entries.</summary>
public class SurveyDiary : Data
{
    public int dairyId;
    public int noOfDays;
    public int perDay;
    public int minimumDays;
    public int perDayLimit;
    public int allowBackDate;
    public bool isDayOrPerDaySurveryModified;
    public List<SurveyDiaryDay>? surveyDiaryDays;
    public int occasionQuestionnaireId;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
