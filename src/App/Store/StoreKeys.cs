namespace PanelDiary.App.Store;

/// <summary>The store keys of the offline store, each also the name of its store folder.</summary>
public static class StoreKeys
{
    /// <summary>Every store file carries this extension.</summary>
    public const string FileExtension = ".txt";

    /// <summary>Respondent store, one file: the project catalogue.</summary>
    public const string ProjectVersion = "ProjectVersion";

    /// <summary>Respondent store, one file per project: "&lt;projectId&gt;.txt".</summary>
    public const string OfflineProjectDetailsList = "offlineProjectDetailsList";

    /// <summary>Respondent store of answer files.</summary>
    public const string CreateQuestionnaireResponse = "createQuestionnaireResponse";

    /// <summary>Respondent store, one file per survey item: "&lt;triggerSurveyId&gt;.txt".</summary>
    public const string SurveyItemsResponse = "surveyItemsResponse";

    /// <summary>Respondent store, one file: the barcode history.</summary>
    public const string GetBarcodeHistory = "getBarcodeHistory";

    /// <summary>Project store: "LocationData.txt".</summary>
    public const string LocationData = "LocationData";

    /// <summary>General store, one file: the label translations.</summary>
    public const string GetLabelLanguageTranslationList = "getLabelLanguageTranslationList";

    /// <summary>General store, one file: the emoji list.</summary>
    public const string GetEmojiList = "getEmojiList";
}
