using PanelDiary.App.Survey;

namespace PanelDiary.App.Store;

/// <summary>
/// Opens the questionnaire screen for a project not joined yet: its welcome note, or its demography
/// questionnaire. Both open in the next frame, once the caller has returned: a caller that refreshes the
/// home screen after the choice (the settings view) presses a tab, which closes any questionnaire open.
/// </summary>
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
        _services.Loop.Post(() => _ShowWelcomeNote(onSurveyComplete));
    }

    public void OpenDemography(SurveyQuestionnaireData questionnaire, int triggerSurveyId, Action onSurveyComplete)
    {
        ArgumentNullException.ThrowIfNull(questionnaire);
        ArgumentNullException.ThrowIfNull(onSurveyComplete);
        _services.Loop.Post(() =>
        {
            void Start() => _services.Offline._CheckAnsweredQuestions(questionnaire, triggerSurveyId, onSurveyComplete);
            // An interrupted run of it is offered first; No starts it afresh.
            if (!_services.Resume.OfferBeforeStart(questionnaire.questionnaireId, triggerSurveyId, onSurveyComplete, Start)) Start();
        });
    }

    private void _ShowWelcomeNote(Action onSurveyComplete)
    {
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
}
