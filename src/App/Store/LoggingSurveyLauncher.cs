using PanelDiary.App.Survey;
using PanelDiary.Engine;

namespace PanelDiary.App.Store;

/// <summary>
/// The launcher used while the app has no questionnaire screen: it says what it would open and goes
/// straight on, so the respondent lands on the home screen.
/// </summary>
public sealed class LoggingSurveyLauncher : ISurveyLauncher
{
    public void ShowWelcomeNote(Action onSurveyComplete)
    {
        Debug.LogWarning("No survey screen to show the welcome note on; going on to the home screen.");
        onSurveyComplete();
    }

    public void OpenDemography(SurveyQuestionnaireData questionnaire, int triggerSurveyId, Action onSurveyComplete)
    {
        Debug.LogWarning("No survey screen to run the demography questionnaire " + questionnaire.questionnaireId
            + " (trigger " + triggerSurveyId + ") on; going on to the home screen.");
        onSurveyComplete();
    }
}
