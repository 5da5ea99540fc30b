using PanelDiary.App.Survey;

namespace PanelDiary.App.Store;

/// <summary>Opens the questionnaire screen for a project not joined yet: its welcome note, or its demography questionnaire.</summary>
public sealed class SurveyLauncher : ISurveyLauncher
{
    private readonly AppServices _services;

    public SurveyLauncher(AppServices services)
    {
        _services = services ?? throw new ArgumentNullException(nameof(services));
    }

    /// <summary>The welcome view alone: its Start goes on with <paramref name="onSurveyComplete"/>.</summary>
    public void ShowWelcomeNote(Action onSurveyComplete)
    {
        ArgumentNullException.ThrowIfNull(onSurveyComplete);
        // No questionnaire runs: nothing of an earlier survey's kind may steer the welcome view's Start.
        _services.Session.SetQuestionnaireType("");
        var handler = _services.Surveys;
        handler._localRef_OnSurveryDone = onSurveyComplete;
        handler._surveyTotalQuestions = new List<TrnQuestion>();
        var screen = _services.Screens?.Activate<SurveyScreen>();
        if (screen == null)
        {
            PanelDiary.Engine.Debug.LogError("Screen " + nameof(SurveyScreen) + " is not registered; going on without the welcome note.");
            onSurveyComplete();
            return;
        }
        screen.DisplaySurvey(new List<ISurveyQuestion>(), handler.OnSubmitAnswer, 0);
    }

    public void OpenDemography(SurveyQuestionnaireData questionnaire, int triggerSurveyId, Action onSurveyComplete) =>
        _services.Offline._CheckAnsweredQuestions(questionnaire, triggerSurveyId, onSurveyComplete);
}
