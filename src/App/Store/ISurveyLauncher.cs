using PanelDiary.App.Survey;

namespace PanelDiary.App.Store;

/// <summary>How project choice opens the questionnaire screen for a project the respondent has not joined yet.</summary>
public interface ISurveyLauncher
{
    /// <summary>Shows the survey screen with the project's welcome note; <paramref name="onSurveyComplete"/> runs when the respondent goes on.</summary>
    void ShowWelcomeNote(Action onSurveyComplete);

    /// <summary>Opens the demography questionnaire (with the answered-question check) for the trigger.</summary>
    void OpenDemography(SurveyQuestionnaireData questionnaire, int triggerSurveyId, Action onSurveyComplete);
}
