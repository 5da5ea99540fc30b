namespace PanelDiary.App.Store;

/// <summary>
/// What project selection needs of the home screen. The screen registered as "HomeScreen" implements
/// it; project selection finds that screen by its type name and shows it.
/// </summary>
public interface IHomeLanding
{
    /// <summary>Marks the home screen's panels for a refresh when they are next shown.</summary>
    void SetPanelsDirty();

    /// <summary>Reloads the home screen's data from the active project.</summary>
    void RefreshHomeData();

    /// <summary>Opens the diary view of the home screen.</summary>
    void LandDiaryView();

    /// <summary>Hides the top navigation panel (while a first questionnaire runs).</summary>
    void HideTopNavigation();
}
