/*
 * Builds the signed-in app that the diary tests drive, together with the records they feed it.
 * Start launches the host, fills the session as a sign-in would and writes the details file;
 * LandHome then shows the home screen, which works from that file. Changes to the details must
 * therefore be on disk before LandHome, whereas a product file may follow later, as long as it
 * precedes the press that reads it. The static builders make the diaries, ad-hoc surveys and
 * questionnaires that go into the details, linked by the id constants.
 */
using System.Globalization;
using PanelDiary.App.Account;
using PanelDiary.App.Schedule;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.App.Tests.Questionnaire;
using PanelDiary.Testing;
using UIFramework;

namespace PanelDiary.App.Tests.Diary;

/// <summary>
/// The shipped interface for a signed-in respondent of one project whose details file the test writes
/// (diaries, ad-hoc surveys, choice questionnaires, points), landed on the home screen. The clock is a
/// fake one that moves only with the frames; no server (nothing here is sent unless a test says so).
/// </summary>
public sealed class DiaryApp : IDisposable
{
    /// <summary>
    /// These ids tie the records together: diaries and ad-hoc surveys name their questionnaires by
    /// them, and tests compare the session's questionnaire id with them. The three questionnaire
    /// ids must stay different, or a test could not tell which one was opened.
    /// </summary>
    public const int RespondentId = 42;
    public const int ProjectId = 7;
    public const int OccasionId = 61;
    public const int ProductId = 62;
    public const int AdhocId = 63;

    private DiaryApp(AppTestHost host)
    {
        Host = host;
    }

    public AppTestHost Host { get; }
    public UserInfo Session => Host.Session;
    public OfflineAPICaller Offline => Host.Services.Offline;
    public SurveyHandler Surveys => Host.Services.Surveys;
    public HomeScreen Home => Host.Screen<HomeScreen>();
    public DigitalCalenderView Diary => Home.CalenderView;
    public AdHocSurveyView AdHoc => Home.AdHocView;
    public TopNavigationPanel TabBar => Host.Screen<TopNavigationPanel>();
    public VevazoroSurveyCallbacklistener Callbacks => Host.Services.Navigation!.SurveyCallbacks;
    /// <summary>
    /// The path comes from the app's own file service, so the test writes exactly where the app
    /// will look, and a change of folder layout needs no change here.
    /// </summary>
    public string DetailsPath => Host.Services.Files._GetLocation(Offline.DetailsFileLocation(ProjectId), true, false);

    /// <summary>Today's local date on the app's clock.</summary>
    public DateTime Today => Host.Services.Clock.GetLocalNow().Date;

    /// <summary>
    /// Prepares everything but shows no home screen, so a test can still adjust session or files
    /// before it calls LandHome. The points argument is the balance held by the session; the
    /// credited total is a separate value inside the details, and the gap between the two drives
    /// the points update.
    /// </summary>
    public static DiaryApp Start(OfflineProjectDetailsList details, DateTimeOffset? now = null, long points = 100, TimeZoneInfo? zone = null)
    {
        var host = AppTestHost.Start(new TestAppOptions
        {
            Interface = AppTestHost.ShippedConfig with { DefaultScreen = null },
            Now = now ?? TestAppOptions.DefaultNow,
            LocalTimeZone = zone ?? TimeZoneInfo.Utc,
            Settings = new SettingsConfig
            {
                availableEnvs = [new AvailableEnvs { name = "Local", baseURL = TestAppOptions.DeadURL }],
                BuildConfig = new BuildConfig { internalAppVersion = "1.0.0 (1)" },
            },
            ActiveEnvironment = "Local",
        });
        var app = new DiaryApp(host);
        var session = host.Session;
        session.OnSignOrRegistrationSuccess("r@example.org", "Ana", "Lima", RespondentId, ProjectId);
        // Falls back to a plain project when the details have none, so that the session has an
        // active project in either case. The active project is the very object in the list, not a
        // second record with the same id.
        session._availableProjects = [details.project ?? new ProjectDetail { projectId = ProjectId, projectName = "Test diary" }];
        session.ActiveProject = session._availableProjects[0];
        session.AvailablePoints = points;
        host.Services.Labels.SetLanguageId(RunApp.EnglishId);
        app.Offline.chosenProjectId = ProjectId;
        app.WriteDetails(details);
        return app;
    }

    /// <summary>
    /// Creates the folder first, because a new app has no project folder yet. An existing file is
    /// replaced as a whole.
    /// </summary>
    public void WriteDetails(OfflineProjectDetailsList details)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DetailsPath)!);
        File.WriteAllText(DetailsPath, StoreJson.Serialize(details));
    }

    /// <summary>
    /// Parses the file again on every call, so the result is a separate copy: changing it does not
    /// affect the app until it is passed to WriteDetails.
    /// </summary>
    public OfflineProjectDetailsList ReadDetails() => StoreJson.Deserialize<OfflineProjectDetailsList>(File.ReadAllText(DetailsPath))!;

    /// <summary>Shows the home screen as project selection does; it lands on the diary tab.</summary>
    public DiaryApp LandHome()
    {
        Host.Screens.Activate<HomeScreen>();
        Host.Step(2);
        return this;
    }

    /// <summary>The diary product file of a trigger, written as the product surveys write it.</summary>
    public void WriteProductFile(int triggerId, SurveyItemResponses record)
    {
        // The location depends on the trigger id in the argument and not on the one inside the
        // record. Callers should give both the same value.
        var location = Offline.SurveyItems.ProductFileLocation(triggerId);
        var path = Host.Services.Files._GetLocation(location, true, false);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, StoreJson.Serialize(record));
    }

    /// <summary>
    /// Only computes the path and creates nothing, so it can also name a file that is expected to
    /// be missing.
    /// </summary>
    public string ProductFilePath(int triggerId) =>
        Host.Services.Files._GetLocation(Offline.SurveyItems.ProductFileLocation(triggerId), true, false);

    public void Dispose() => Host.Dispose();

    // ---- records for the tests ----

    public static SurveyQuestionnaireData Questionnaire(int id, string type, int firstQuestionId, params string[] questions)
    {
        // Question ids count up from the first id while the order starts at 1: with 100 and two
        // questions the ids are 100 and 101, the orders 1 and 2. Each question offers the same two
        // choices, Yes and No.
        var q = Questionnaires.Of(type, questions.Select((text, i) => Questionnaires.Q(firstQuestionId + i, i + 1, 1, text, ["Yes", "No"])).ToArray());
        q.questionnaireId = id;
        return q;
    }

    /// <summary>
    /// The first question ids lie a hundred apart, so the questionnaires do not share question ids
    /// as long as each has at most a hundred questions.
    /// </summary>
    public static List<SurveyQuestionnaireData> ChoiceQuestionnaires() =>
    [
        Questionnaire(OccasionId, "Occasion", 100, "Did you shop in a supermarket?"),
        Questionnaire(ProductId, "Diary", 200, "Did you like the product?"),
        Questionnaire(AdhocId, UserInfo.AdhocTypeName, 300, "Do you eat breakfast at home?"),
    ];

    /// <summary>A diary of <paramref name="days"/> days with <paramref name="perDay"/> entries each; triggers count up from <paramref name="firstTrigger"/>.</summary>
    public static RespondentSurveyDetail DiaryOf(int surveyId, string name, DateTime start, int days, int perDay, int firstTrigger,
        int isInternal = 1, int allowBackDate = 1, int perDayLimit = 3, string link = "", int points = 50)
    {
        // One counter runs through all days, raised inside the nested projections. The ToList
        // calls run them once and in order: two days with three entries from 1001 give 1001 to
        // 1003 on the first day and 1004 to 1006 on the second. Left lazy, each new enumeration
        // would hand out further numbers.
        var trigger = firstTrigger;
        // The start date is written in a fixed culture and without an offset, so it reads the same
        // on any machine. Day ids are ten times the day number plus the entry's index, so they
        // stay unique only up to ten entries a day: an eleventh on day 1 would get 20, the first
        // id of day 2. Completed counts are left unset, which makes a fresh diary one with no
        // answers.
        return new RespondentSurveyDetail
        {
            projectId = ProjectId,
            surveyId = surveyId,
            surveyName = name,
            surveyType = new SurveyType { id = 1, name = "Diary" },
            surveyStatus = new SurveyStatus { id = 1, name = "Active" },
            startDate = start.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture),
            surveyPoints = points,
            isInternal = isInternal,
            surveyDiary = new SurveyDiary
            {
                noOfDays = days,
                perDay = perDay,
                perDayLimit = perDayLimit,
                allowBackDate = allowBackDate,
                occasionQuestionnaireId = OccasionId,
                surveyDiaryDays = Enumerable.Range(0, days).Select(d => new SurveyDiaryDay
                {
                    dayOrder = d + 1,
                    dayDesc = "Day " + (d + 1),
                    surveyDiaryDayDetails = Enumerable.Range(0, perDay).Select(k => new SurveyDiaryDayDetail
                    {
                        dayId = (d + 1) * 10 + k,
                        dayLinkOrder = k + 1,
                        daySurveyDesc = "Trip " + (k + 1),
                        daySurveyLink = link,
                        triggerSurveyId = trigger++,
                        questionnaire_id = ProductId,
                    }).ToList(),
                }).ToList(),
            },
        };
    }

    /// <summary>
    /// An internal survey points to the ad-hoc questionnaire; any other gets questionnaire id 0 and
    /// is expected to bring a link. The survey id follows from the trigger: trigger 2 gives 402.
    /// </summary>
    public static AdHocRespondentSurveyDetail AdhocOf(int trigger, string name, int isInternal, string link = "", string? attempted = null, int points = 100) => new()
    {
        projectId = ProjectId,
        surveyId = 400 + trigger,
        surveyName = name,
        surveyType = new SurveyType { id = 2, name = isInternal == 1 ? "Ad-hoc" : "Hosted" },
        surveyStatus = new SurveyStatus { id = 1, name = name + " in a few questions" },
        surveyPoints = points,
        isInternal = isInternal,
        triggerSurveyId = trigger,
        adhocQuestionnaireId = isInternal == 1 ? AdhocId : 0,
        adhocSurveyLink = link,
        attemptedStatus = attempted,
    };

    /// <summary>
    /// Missing lists become empty ones, so the file never holds a null list. The questionnaires are
    /// built anew on each call, and a test may change them without touching another's.
    /// </summary>
    public static OfflineProjectDetailsList Details(List<RespondentSurveyDetail>? diaries = null, List<AdHocRespondentSurveyDetail>? adhoc = null,
        int points = 100, long registeredOn = 0, bool habits = true) => new()
    {
        project = new ProjectDetail { projectId = ProjectId, projectName = "Test diary", registeredOn = registeredOn, isHabitsRemembered = habits },
        respondentDetails = new RespondentDetailsResponse { points = points, isProjectRegistered = true },
        dairySurveyList = diaries ?? new List<RespondentSurveyDetail>(),
        adhocSurveyList = adhoc ?? new List<AdHocRespondentSurveyDetail>(),
        questionnaireList = ChoiceQuestionnaires(),
    };
}
