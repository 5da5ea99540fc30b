using Microsoft.Data.Sqlite;
using PanelDiary.App.Questions;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.App.Tests.Net;
using PanelDiary.App.Tests.Projects;

namespace PanelDiary.App.Tests.Questionnaire;

/// <summary>
/// The shipped interface for a new respondent of the real panel server, with the emoji list downloaded
/// and stored by the language step as at start-up; questionnaires are run on the real survey screen.
/// </summary>
public sealed class ScaleApp : IDisposable
{
    private readonly PanelServerFixture _server;

    private ScaleApp(PanelServerFixture server, ProjectsApp app, int respondentId)
    {
        _server = server;
        App = app;
        RespondentId = respondentId;
    }

    public ProjectsApp App { get; }
    public int RespondentId { get; }
    public AppTestHost Host => App.Host;
    public SurveyHandler Surveys => Host.Services.Surveys;
    public SurveyScreen Run => Host.Screen<SurveyScreen>();

    /// <summary>A respondent of the server that is new to every project (made before the app, outside it).</summary>
    public static Task<(int Id, string Email)> NewRespondentAsync(PanelServerFixture server) => new PanelAccounts(server).NewRespondentAsync();

    public static ScaleApp Start(PanelServerFixture server, (int Id, string Email) respondent)
    {
        var (id, email) = respondent;
        var app = ProjectsApp.Start(server, id, email);
        // The language step downloads the labels and then the emoji list, and stores both.
        app.Host.Screen<SplashScreen>()._FetchAllLabelsForChosenProject();
        app.Settle();
        app.Host.Services.Labels.SetLanguageId(ProjectsApp.EnglishLanguageId);
        app.Session.ActiveProject = new ProjectDetail { projectId = PanelAccounts.DiaryProjectId, projectName = "Grocery Diary" };
        return new ScaleApp(server, app, id);
    }

    private string EmojiListLocation => Host.Services.Paths.GetPath(StoreKeys.GetEmojiList)!;

    public string EmojiListPath => Host.Services.Files._GetLocation(EmojiListLocation, false, false);

    /// <summary>The stored emoji list, as the server sent it.</summary>
    public AllEmojis EmojiList() => StoreJson.Deserialize<AllEmojis>(File.ReadAllText(EmojiListPath))!;

    /// <summary>Replaces the stored emoji list.</summary>
    public void StoreEmojiList(AllEmojis emojis) =>
        Host.Services.Files._SaveProjectsToFile(emojis, StoreKeys.GetEmojiList, StoreKeys.GetEmojiList, PanelDiary.App.Account.UserInfo.DirectoryType.SingleFile, false, false);

    /// <summary>Builds and shows the questionnaire as the session's; true when its run started.</summary>
    public bool Open(SurveyQuestionnaireData questionnaire)
    {
        App.Session.SetQuestionnaireSurveyId(questionnaire.questionnaireId);
        App.Session.SetTriggerSurveyId(0);
        var started = Surveys._BuildQuestions(questionnaire, () => { }, 0);
        Host.Step(2);
        return started;
    }

    /// <summary>Clicks an object by name, or by its visible text when no name starts with "Btn-" or "Tgl-".</summary>
    public void Press(string target)
    {
        if (target.StartsWith("Btn-", StringComparison.Ordinal) || target.StartsWith("Tgl-", StringComparison.Ordinal)) Host.Click(target);
        else Host.Host.ClickText(target);
    }

    public void Next() => Host.Click(SurveyScreen.NextButtonName);
    public void Back() => Host.Click(SurveyScreen.BackButtonName);

    public int ShownQuestionId => Run.ActiveView!.ActiveQuestion.QuestionId;

    /// <summary>The bodies of the questionnaire responses the server stored for the respondent, oldest first.</summary>
    public List<string> StoredResponseBodies()
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _server.Server.DatabasePath, Pooling = false }.ToString());
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT body FROM responses WHERE respondent_id = @r ORDER BY id";
        command.Parameters.AddWithValue("@r", RespondentId);
        using var reader = command.ExecuteReader();
        var bodies = new List<string>();
        while (reader.Read()) bodies.Add(reader.GetString(0));
        return bodies;
    }

    public void Dispose() => App.Dispose();
}
