using PanelDiary.App.Products;
using PanelDiary.App.Questions;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.App.Tests.Net;
using PanelDiary.App.Tests.Projects;

namespace PanelDiary.App.Tests.Questionnaire;

/// <summary>
/// The app of one respondent of the real panel server on a data folder that outlives it (so that a test
/// can throw the process's state away and start again), on the Grocery Diary with the labels and the
/// emoji list stored, and the diary's product questionnaire answered one question at a time.
/// </summary>
public sealed class ProductRun : IDisposable
{
    public const int ProductQuestionnaire = 202;
    public const int TriggerId = 1001;

    private ProductRun(ProjectsApp app)
    {
        App = app;
    }

    public ProjectsApp App { get; }
    public AppTestHost Host => App.Host;
    public SurveyHandler Surveys => Host.Services.Surveys;
    public SurveyScreen Run => Host.Screen<SurveyScreen>();

    /// <summary>The product as the product screens confirm it before the questionnaire.</summary>
    public static TriggerSurveyBarcode Product() => new()
    {
        barcodeNo = "4006381333931",
        brandName = "Oat drink, barista",
        categoryName = "Plant drinks",
        inputSourceType = TriggerSurveyBarcode.Typed,
    };

    /// <summary>The app started (again) on <paramref name="dataPath"/> at <paramref name="now"/>, with the project chosen and the home screen shown.</summary>
    public static ProductRun Start(PanelServerFixture server, (int Id, string Email) respondent, string dataPath, DateTimeOffset now,
        Func<string, PanelDiary.App.Platform.IDataFolder>? dataFolder = null)
    {
        var app = ProjectsApp.Start(server, respondent.Id, respondent.Email, now: now, dataPath: dataPath, dataFolder: dataFolder);
        app.Host.Screen<SplashScreen>()._FetchAllLabelsForChosenProject();
        app.Settle();
        app.Host.Services.Labels.SetLanguageId(ProjectsApp.EnglishLanguageId);
        app.ShowProjectSelection();
        app.Choose("Grocery Diary");
        // A project new to the respondent shows its welcome note first; Start goes home.
        if (app.Host.IsShown<SurveyScreen>() && app.Host.Screen<SurveyScreen>().IsWelcomeShown)
        {
            app.Host.Click(SurveyScreen.StartButtonName);
            app.Settle();
        }
        return new ProductRun(app);
    }

    /// <summary>
    /// The product survey of the diary's first entry, as the diary day opens it after the product steps,
    /// at <paramref name="opensAt"/> on the app's clock (after its start-up, whose length varies).
    /// </summary>
    public void OpenProductSurvey(DateTimeOffset opensAt, int allowBackDate = 1)
    {
        Host.Time.SetUtcNow(opensAt);
        var surveyDate = opensAt.Date;
        var session = App.Session;
        var questionnaire = App.DetailsFile(PanelAccounts.DiaryProjectId).questionnaireList!.Single(q => q.questionnaireId == ProductQuestionnaire);
        Surveys._SetSurveyData(new SurveyUIData
        {
            surveyId = 301, surveyTitle = "First shopping trip", dayId = 11, dayNumber = 1, surveyDate = surveyDate,
            surveyType = SurveyTypeEnum.DigitalDiary, triggerSurveyId = TriggerId, questionnaireId = ProductQuestionnaire,
            completedCount = 0, perDayLimit = 2, isInternal = SurveyUIData.Internal, allowBackDate = allowBackDate,
        });
        Surveys.IsContinueWithoutScan(false);
        Surveys.confirmedProduct = Product();
        session.SetBarcodeDetailsInfo(false);
        session.SetInternalSurveyValue(true);
        session.SetQuestionnaireSurveyId(ProductQuestionnaire);
        session.SetTriggerSurveyId(TriggerId);
        Host.Services.SurveyTimer._StartTimer();
        Assert.True(Surveys._BuildQuestions(questionnaire, Surveys._LandHomePage, 0));
        Host.Step(2);
    }

    /// <summary>The question texts in run order and how each is answered; the last one shows after the "No" before it.</summary>
    public static readonly (string Question, Action<ProductRun> Answer)[] Steps =
    [
        ("What is the product called?", r => r.Host.Type(EntryQuestionView.AnswerFieldName, "Oat drink")),
        ("What kind of shop did you buy it in?", r => r.Host.Host.ClickText("Discount store")),
        ("Why did you choose it?", r => { r.Host.Host.ClickText("Price"); r.Host.Host.ClickText("Taste"); }),
        ("How often do you buy this product?", r => r.Host.Host.ClickText("Every week")),
        ("When do you expect to finish it?", _ => { }),
        ("How do you rate the product?", r => r.Host.Click(RateView.StarButtonPrefix + 4)),
        ("How likely are you to recommend it to a friend?", r => r.Host.Click(NPSView.ScoreButtonPrefix + 9)),
        ("Take a photo of the product", r => r.TakePhoto()),
        ("Which brand was it?", r => r.Host.Type(EntryQuestionView.AnswerFieldName, "Elbtal")),
        ("How did you feel about this purchase?", r => r.Host.Click(EmojiRadioButton.ToggleName(1, 3))),
        ("How many units did you buy?", r => r.Host.Type(EntryQuestionView.AnswerFieldName, "3")),
        ("Would you buy it again?", r => r.Host.Host.ClickText("No")),
        ("Why would you not buy it again?", r => r.Host.Type(EntryQuestionView.AnswerFieldName, "Too sweet")),
    ];

    /// <summary>Takes the camera's first picture as the photo and waits for its PNG.</summary>
    public void TakePhoto()
    {
        var view = Assert.IsType<ImageCaptureView>(Run.ActiveView);
        Host.WaitUntil(() => view.CameraFeed?.CurrentFrame != null, what: "the camera's first picture");
        Host.Click(ImageCaptureView.CaptureButtonName);
        Host.WaitUntil(() => !view.IsEncoding && view.PhotoPng != null, what: "the photo's PNG");
    }

    /// <summary>Answers the questions from <paramref name="from"/> up to (not including) <paramref name="to"/>, each with Next, letting every write finish.</summary>
    public void Answer(int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            Host.ExpectText(Steps[i].Question);
            Steps[i].Answer(this);
            Host.Click(SurveyScreen.NextButtonName);
            App.Settle();
        }
    }

    public string SavepointPath => Path.Combine(App.DataPath, SavepointStore.PathOf(App.Session.RespondantId, PanelDiary.App.Tests.Projects.PanelAccounts.DiaryProjectId));

    /// <summary>Sends what waits and lets the sync finish.</summary>
    public void Sync()
    {
        App.Offline._ManualSync();
        App.Settle();
    }

    public void Dispose() => App.Dispose();
}
