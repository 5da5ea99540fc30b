using PanelDiary.Engine;

namespace PanelDiary.App.Store;

/// <summary>
/// The configured store table: one <see cref="Locations"/> value. <see cref="CreateDefault"/> gives the
/// table of every store the app has.
/// </summary>
public class PathMapper
{
    public Locations location = new();

    public Locations GetResource() => location;

    /// <summary>Appends an entry and logs it.</summary>
    public void CreateNewLocation(string name, string path)
    {
        location.allLocations.Add(new Location(name, path));
        Debug.Log("<color=white>" + name + " - " + path + "</color>");
    }

    /// <summary>
    /// The app's stores. Folder stores end with "/" (callers append a file name); single-file stores
    /// name the file itself.
    /// </summary>
    public static PathMapper CreateDefault() => new()
    {
        location = new Locations
        {
            allLocations =
            {
                new Location(StoreKeys.ProjectVersion, "ProjectVersion/ProjectVersion.txt"),
                new Location(StoreKeys.OfflineProjectDetailsList, "offlineProjectDetailsList/"),
                new Location(StoreKeys.CreateQuestionnaireResponse, "createQuestionnaireResponse/"),
                new Location(StoreKeys.SurveyItemsResponse, "surveyItemsResponse/"),
                new Location(StoreKeys.GetBarcodeHistory, "getBarcodeHistory/getBarcodeHistory.txt"),
                new Location(StoreKeys.LocationData, "LocationData/"),
                new Location(StoreKeys.GetLabelLanguageTranslationList, "getLabelLanguageTranslationList/getLabelLanguageTranslationList.txt"),
                new Location(StoreKeys.GetEmojiList, "getEmojiList/getEmojiList.txt"),
            },
        },
    };
}
