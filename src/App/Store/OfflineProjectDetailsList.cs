using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;
using PanelDiary.App.Products;
using PanelDiary.App.Schedule;
using PanelDiary.App.Survey;

namespace PanelDiary.App.Store;

/// <summary>The details file of one project: everything needed to work on it offline.</summary>
public class OfflineProjectDetailsList : Data
{
    public ProjectDetail? project;
    public RespondentDetailsResponse? respondentDetails;

    /// <summary>The diary surveys.</summary>
    public List<RespondentSurveyDetail>? dairySurveyList;
    public List<AdHocRespondentSurveyDetail>? adhocSurveyList;
    public List<SurveyQuestionnaireData>? questionnaireList;
    public List<BarcodeHistoryData>? barcodeHistoryList;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
