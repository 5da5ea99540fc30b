using PanelDiary.App.Store;
using PanelDiary.App.Survey;

namespace PanelDiary.App.Tests.Projects;

/// <summary>A survey screen stand-in that notes what it was asked to open and leaves the respondent there.</summary>
public sealed class RecordingSurveyLauncher : ISurveyLauncher
{
    public List<string> Opened { get; } = new();

    public void ShowWelcomeNote(Action onSurveyComplete) => Opened.Add("welcome note");

    public void OpenDemography(SurveyQuestionnaireData questionnaire, int triggerSurveyId, Action onSurveyComplete) =>
        Opened.Add("demography " + questionnaire.questionnaireId);
}
