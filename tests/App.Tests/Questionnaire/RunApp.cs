using PanelDiary.App.Account;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;

namespace PanelDiary.App.Tests.Questionnaire;

/// <summary>
/// The shipped interface for a signed-in respondent of project 7 with questionnaires written here, run
/// on the real survey screen; no server (nothing here sends anything).
/// </summary>
public sealed class RunApp : IDisposable
{
    public const int RespondentId = 42;
    public const int ProjectId = 7;
    public const int EnglishId = 1;

    private RunApp(AppTestHost host)
    {
        Host = host;
    }

    public AppTestHost Host { get; }
    public UserInfo Session => Host.Session;
    public SurveyHandler Surveys => Host.Services.Surveys;
    public OfflineAPICaller Offline => Host.Services.Offline;
    public SurveyScreen Run => Host.Screen<SurveyScreen>();
    public string AnswerFolder => Path.Combine(Host.DataPath, OfflineJsonParser.ResourcesFolder, RespondentId.ToString(), StoreKeys.CreateQuestionnaireResponse);

    /// <summary>The app on a fresh data folder, or on <paramref name="dataPath"/> (which outlives it) to start again on.</summary>
    public static RunApp Start(DateTimeOffset? now = null, string? dataPath = null)
    {
        var host = AppTestHost.Start(new PanelDiary.Testing.TestAppOptions
        {
            Interface = AppTestHost.ShippedConfig with { DefaultScreen = null },
            Now = now ?? AppTestHost.DefaultNow,
            DataPath = dataPath,
        });
        host.Session.MaiId = "r@example.org";
        host.Session.RespondantId = RespondentId;
        host.Session.ActiveProject = new ProjectDetail { projectId = ProjectId, projectName = "Test Project" };
        host.Services.Labels.SetLanguageId(EnglishId);
        return new RunApp(host);
    }

    /// <summary>Builds and shows the questionnaire as the session's; true when its run started.</summary>
    public bool Open(SurveyQuestionnaireData questionnaire, Action? onComplete = null, int triggerId = 0)
    {
        Session.SetQuestionnaireSurveyId(questionnaire.questionnaireId);
        Session.SetTriggerSurveyId(triggerId);
        var started = Surveys._BuildQuestions(questionnaire, onComplete ?? (() => { }), 0);
        Host.Step(2);
        return started;
    }

    public void Next() => Host.Click(SurveyScreen.NextButtonName);
    public void Back() => Host.Click(SurveyScreen.BackButtonName);
    public void Pick(string optionText) => Host.Host.ClickText(optionText);

    /// <summary>The question shown, by its id.</summary>
    public int ShownQuestionId => Run.ActiveView!.ActiveQuestion.QuestionId;

    public List<string> AnswerFiles() => Directory.Exists(AnswerFolder)
        ? Directory.GetFiles(AnswerFolder, "*.txt").Select(Path.GetFileName).Order().ToList()!
        : new List<string>();

    public DemoGraphyAnswers ReadAnswerFile(string name) =>
        StoreJson.Deserialize<DemoGraphyAnswers>(File.ReadAllText(Path.Combine(AnswerFolder, name)))!;

    public string AnswerText(string name) => File.ReadAllText(Path.Combine(AnswerFolder, name));

    public void Dispose() => Host.Dispose();
}
