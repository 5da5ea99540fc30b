using PanelDiary.App.Survey;
using PanelDiary.Engine;

namespace PanelDiary.App.Store;

/// <summary>
/// The launcher used while the app has no questionnaire screen: it says what it would open and goes on,
/// so the respondent lands on the home screen. It goes on in the next frame, as a questionnaire would end
/// after its caller has returned: callers that hide the tab bar for the questionnaire do so first, and
/// the landing brings it back.
/// </summary>
public sealed class LoggingSurveyLauncher : ISurveyLauncher
{
    public void ShowWelcomeNote(Action onSurveyComplete)
    {
        Debug.LogWarning("No survey screen to show the welcome note on; going on to the home screen.");
        _GoOn(onSurveyComplete);
    }

    public void OpenDemography(SurveyQuestionnaireData questionnaire, int triggerSurveyId, Action onSurveyComplete)
    {
        Debug.LogWarning("No survey screen to run the demography questionnaire " + questionnaire.questionnaireId
            + " (trigger " + triggerSurveyId + ") on; going on to the home screen.");
        _GoOn(onSurveyComplete);
    }

    private static void _GoOn(Action onSurveyComplete)
    {
        var services = AppServices.Current;
        void End()
        {
            onSurveyComplete();
            // The questionnaire would have handed the screen back to the tabs when it ended.
            if (services?.Screens?.GetPanel<TopNavigationPanel>() is { IsActive: false } tabs
                && services.Screens.GetPanel<HomeScreen>() is { IsActive: true })
                services.Screens.Activate(tabs);
        }
        if (services != null) services.Loop.Post(End);
        else End();
    }
}
