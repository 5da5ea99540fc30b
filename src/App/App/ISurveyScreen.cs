namespace PanelDiary.App;

/// <summary>
/// The questionnaire screen as the tab bar sees it: when a tab is pressed while a questionnaire is left
/// open under the tabs, the screen is closed together with the question items it generated.
/// </summary>
public interface ISurveyScreen
{
    /// <summary>Destroys the question items generated for the questionnaire on screen.</summary>
    void _DestroyGeneratedItems();
}
