namespace PanelDiary.App.Store;

/// <summary>
/// The points update at the end of a survey flow: told the chosen project's details record, it
/// congratulates the respondent on new points, copies the standing into the session and may start a
/// sync. The survey completion listener implements it.
/// </summary>
public interface ISurveyScoreListener
{
    void UpdateScore(OfflineProjectDetailsList data);
}
