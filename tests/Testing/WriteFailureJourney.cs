using System.Text.Json;
using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.App.Schedule;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.Testing;

/// <summary>What the respondent's journey runs on and how strictly it is judged.</summary>
/// <param name="BaseURL">The panel server.</param>
/// <param name="Email">A respondent registered and confirmed there, registered to the diary project.</param>
/// <param name="Password">Their password.</param>
/// <param name="Accepted">The answers the server holds for a respondent, by their start time.</param>
public sealed record JourneyOptions(string BaseURL, string Email, string Password, Func<int, IReadOnlyCollection<long>> Accepted)
{
    /// <summary>The mutating call of the data folder that fails (from 1); 0 fails none.</summary>
    public int FailAt { get; init; }
    public WriteFault Fault { get; init; } = WriteFault.NoSpace;

    /// <summary>Ad-hoc answers saved before the diary product.</summary>
    public int Answers { get; init; } = 2;

    /// <summary>The data folder, kept after the journey; a fresh temporary one (removed) unless set.</summary>
    public string? DataPath { get; init; }

    /// <summary>The HTTP client; the platform's own unless set.</summary>
    public PanelDiary.App.Platform.IHttpClientProvider? Http { get; init; }

    /// <summary>Whether the answers are synced, the settings opened and the respondent signed out at the end.</summary>
    public bool Sync { get; init; } = true;

    /// <summary>
    /// With a server that tells the truth, a stop without a message, an answer file deleted before the server
    /// had it and a lost answer are problems; with replies that lie (the property tests) they are not.
    /// </summary>
    public bool Strict { get; init; } = true;

    /// <summary>
    /// Whether the journey also types a product's barcode (its history and lookup), buys a voucher and opens
    /// a hosted survey, so that it calls every endpoint a signed-in respondent calls.
    /// </summary>
    public bool EveryEndpoint { get; init; }

    /// <summary>
    /// For the account journey: the one-time password the panel mailed to an address (null when it mailed none).
    /// </summary>
    public Func<string, string?>? OtpFor { get; init; }
}

/// <summary>What one journey with a failing write left behind.</summary>
public sealed record WriteFailureOutcome(
    int FailAt,
    string? FailedSite,
    string StoppedAt,
    IReadOnlyList<string> Sites,
    IReadOnlyList<string> Alerts,
    IReadOnlyList<string> Problems,
    int AnswersConfirmed,
    int AnswersLost)
{
    /// <summary>Why the journey could not go on through the interface, when it lost its way (with replies that lie).</summary>
    public string? Lost { get; init; }

    /// <summary>True when no call failed: the journey ran through with every write done.</summary>
    public bool RanThrough => FailedSite == null;

    public override string ToString() =>
        "write " + FailAt + " (" + (FailedSite ?? "none failed") + "), stopped at " + StoppedAt
        + (Alerts.Count > 0 ? ", told \"" + string.Join("\", \"", Alerts) + "\"" : "")
        + (Problems.Count > 0 ? ":\n  " + string.Join("\n  ", Problems) : "");
}

/// <summary>
/// A respondent's journey on the shipped interface against a running panel server, on a data folder
/// whose N-th write fails: sign-in, the project catalogue, the project's details, purchase history and
/// location, two answers saved, a sync, the settings tab and signing out. After each step the journey
/// looks at what the respondent sees: an alert is read and closed, a stuck wait screen or an exception
/// in the frame loop's fault log is a problem, as is a stored file that no longer reads as JSON, an
/// answer file deleted before the server had it, or a confirmed answer neither on the server nor on
/// the device at the end. A step whose screen does not come ends the journey there: the respondent was
/// told why, or that is a problem too.
/// </summary>
public static partial class WriteFailureJourney
{
    public const string ProjectName = "Grocery Diary";
    public const int QuestionnaireId = 201;

    /// <param name="baseURL">The panel server.</param>
    /// <param name="email">A respondent registered and confirmed there, registered to the diary project.</param>
    /// <param name="password">Their password.</param>
    /// <param name="accepted">The answers the server holds for the respondent, by their start time.</param>
    public static WriteFailureOutcome Run(string baseURL, string email, string password, Func<int, IReadOnlyCollection<long>> accepted,
        int failAt, WriteFault fault = WriteFault.NoSpace, int answers = 2) =>
        Run(new JourneyOptions(baseURL, email, password, accepted) { FailAt = failAt, Fault = fault, Answers = answers });

    public static WriteFailureOutcome Run(JourneyOptions options) => _Run(options, run => run.Walk());

    private static WriteFailureOutcome _Run(JourneyOptions options, Func<JourneyRun, string> walk)
    {
        ArgumentNullException.ThrowIfNull(options);
        FailingDataFolder? folder = null;
        using var app = TestApp.Start(new TestAppOptions
        {
            Interface = TestApp.ShippedConfig with { DefaultScreen = null },
            DataPath = options.DataPath,
            DataFolder = path => folder = new FailingDataFolder(path) { FailAt = options.FailAt, Fault = options.Fault, Armed = false },
            Http = options.Http,
            LogFiles = false,
            // A position, so that a location answer is stored.
            Prepare = stored =>
            {
                if (!stored.HasKey(PanelDiary.Desktop.Platform.ConfiguredLocationService.PositionKey))
                    stored.SetString(PanelDiary.Desktop.Platform.ConfiguredLocationService.PositionKey, "52.5,13.4");
            },
            Settings = new SettingsConfig
            {
                availableEnvs = [new AvailableEnvs { name = "Local", baseURL = options.BaseURL }],
                BuildConfig = new BuildConfig { internalAppVersion = "1.0.0 (1)" },
            },
        });
        // What the app writes before it exists (the position set up for it) is the test's, not the app's.
        folder!.Armed = true;
        var run = new JourneyRun(app, folder, options);
        string stoppedAt;
        try
        {
            stoppedAt = walk(run);
        }
        catch (InvalidOperationException e)
        {
            // The interface is not as the journey expects it (a button covered or missing): it cannot go on.
            stoppedAt = run.LastStep + ", lost";
            if (options.Strict) run.Problems.Add(stoppedAt + ": " + e.Message.Split('\n')[0]);
            else run.Lost = e.Message.Split('\n')[0];
        }
        run.CheckFiles();
        var lost = run.CountLost();
        return new WriteFailureOutcome(options.FailAt, folder.FailedSite, stoppedAt, folder.Sites, run.Alerts, run.Problems,
            run.Confirmed.Count, lost) { Lost = run.Lost };
    }

    private sealed partial class JourneyRun
    {
        private readonly TestApp _app;
        private readonly FailingDataFolder _folder;
        private readonly Func<int, IReadOnlyCollection<long>> _accepted;
        private readonly JourneyOptions _options;
        private readonly int _faultsBefore;

        public JourneyRun(TestApp app, FailingDataFolder folder, JourneyOptions options)
        {
            _app = app;
            _folder = folder;
            _options = options;
            _accepted = options.Accepted;
            _faultsBefore = 0;
            if (options.Strict) _folder.BeforeDelete = _CheckDelete;
        }

        public List<string> Alerts { get; } = new();
        public List<string> Problems { get; } = new();
        public List<long> Confirmed { get; } = new();

        /// <summary>The step whose requests the journey last waited for.</summary>
        public string LastStep { get; private set; } = "start";

        /// <summary>Why the journey could not go on through the interface, when it could not (with replies that lie).</summary>
        public string? Lost { get; set; }

        private AppComposition Ui => _app.Interface!;

        public string Walk()
        {
            if (_Start() is { } stopped) return stopped;
            return _FromSignIn();
        }

        /// <summary>Start-up to the sign-in screen (or past it, with a stored session); the step it stopped at, or null.</summary>
        private string? _Start()
        {
            var host = _app.Host;
            // Start-up: the environment is chosen, then the splash screen sends the respondent on to sign in
            // (or, with a stored session, on to the projects).
            host.Step();
            var settings = _app.Settings;
            if (!_Try("environment", () => EnvironmentSelectionScreen.UseEnvironment(settings, settings.GetAvailableEnvs[0]))) return "environment";
            // The splash screen downloads the panel's labels and emojis; English is picked from its list.
            var splash = Ui.Screens.GetPanel<SplashScreen>()!;
            Ui.Screens.Deactivate<WelcomeScreen>(false);
            Ui.Screens.Activate<SplashScreen>();
            _Try("splash", splash._FetchAllLabelsForChosenProject);
            if (!_Settle("splash")) return "splash";
            var languages = host.Find<Dropdown>(SplashScreen.LanguageListName);
            if (languages.Options.Contains("English")) host.PickOption(SplashScreen.LanguageListName, "English");
            else if (_options.Strict) return _Stop("splash", "the splash screen offers no English");
            host.Click(SplashScreen.ContinueButtonName);
            if (!_Settle("start")) return "start";
            return null;
        }

        private string _FromSignIn()
        {
            var host = _app.Host;

            if (_Shown<SignInScreen>())
            {
                host.Type(SignInScreen.EmailFieldName, _options.Email);
                host.Type(SignInScreen.PasswordFieldName, _options.Password);
                host.Click(SignInScreen.SubmitButtonName);
                if (!_Settle("sign-in")) return "sign-in";
            }
            if (_Shown<ProjectSelectionScreen>())
            {
                if (!_Settle("catalogue")) return "catalogue";
                var list = host.Find<Dropdown>(ProjectSelectionScreen.ProjectListName);
                if (!list.Options.Contains(ProjectName)) return _Stop("catalogue", "the catalogue does not list " + ProjectName);
                host.PickOption(ProjectSelectionScreen.ProjectListName, ProjectName);
                host.Click(ProjectSelectionScreen.ContinueButtonName);
                if (!_Settle("project")) return "project";
            }
            if (_Shown<PanelDiary.App.L10n.LanguageSelectionScreen>())
            {
                // No label language was chosen at start: the project asks for one.
                host.Click(PanelDiary.App.L10n.LanguageSelectionScreen.ContinueButtonName);
                if (!_Settle("language")) return "language";
            }
            if (!_Shown<HomeScreen>()) return _Stop("project", "the home screen did not open");
            var answers = _options.Answers;

            var session = _app.Session;
            var surveys = _app.Services.Surveys;
            var timer = _app.Services.SurveyTimer;
            for (var n = 0; n < answers; n++)
            {
                session.SetSurveyType(UserInfo.SurveyType.Adhoc);
                session.SetQuestionnaireSurveyId(QuestionnaireId);
                session.SetTriggerSurveyId(0);
                surveys.isSurveyIncomplete = false;
                var startedAt = _app.Time.GetUtcNow().ToUnixTimeMilliseconds();
                timer.startTime = startedAt;
                timer.currentTime = _app.Time.GetLocalNow().DateTime;
                timer.endTime = startedAt + 60_000;
                var answer = new QuestionAnswerList.AnswerData([new QuestionAnswerList.AnswerList(11, QuestionType.SingleChoice, "Supermarket", "Where did you shop?")]);
                var saved = false;
                _Try("answer " + (n + 1), () => saved = surveys.OnSubmitAnswer([new KeyValuePair<int, QuestionAnswerList.AnswerData>(1, answer)]));
                if (saved) Confirmed.Add(startedAt);
                if (!_Settle("answer " + (n + 1))) return "answer " + (n + 1);
                _app.Host.Advance(2);
            }

            // A diary entry's product, reported without a barcode: its product file, then its answer file.
            var entry = _FirstDiaryEntry();
            if (entry == null) return _Stop("diary", "the project's details name no diary entry");
            session.SetSurveyType(UserInfo.SurveyType.Diary);
            session.SetQuestionnaireSurveyId(entry.Value.QuestionnaireId);
            session.SetTriggerSurveyId(entry.Value.TriggerId);
            surveys.isSurveyIncomplete = false;
            surveys.IsContinueWithoutScan(true);
            surveys.prodSequence = 1;
            var productStart = _app.Time.GetUtcNow().ToUnixTimeMilliseconds();
            timer.startTime = productStart;
            timer.currentTime = _app.Time.GetLocalNow().DateTime;
            timer.endTime = productStart + 60_000;
            var liked = new QuestionAnswerList.AnswerData([new QuestionAnswerList.AnswerList(21, QuestionType.SingleChoice, "Yes", "Did you like the product?")]);
            var productSaved = false;
            _Try("diary", () => productSaved = surveys.OnSubmitAnswer([new KeyValuePair<int, QuestionAnswerList.AnswerData>(1, liked)]));
            if (productSaved) Confirmed.Add(productStart);
            if (!_Settle("diary")) return "diary";

            // A location question's answer: the place joins the location file.
            var place = new QuestionAnswerList.AnswerData([new QuestionAnswerList.AnswerList(31, QuestionType.SingleChoice, "Home", "Where are you?")]);
            _Try("location", () => _app.Services.Location._SaveLocationData(place));
            if (!_Settle("location")) return "location";

            if (_options.EveryEndpoint && _TypedBarcode() is { } barcode) return barcode;

            if (!_options.Sync) return "before the sync";
            _Try("sync", () => _app.Services.Offline._ManualSync());
            if (!_Settle("sync")) return "sync";

            // The rewards tab asks for the vouchers and the codes bought.
            host.Click(TopNavigationPanel.RewardsButtonName);
            if (!_Settle("rewards")) return "rewards";
            if (_options.EveryEndpoint && _VouchersAndHostedSurvey() is { } rewards) return rewards;

            host.Click(TopNavigationPanel.SettingsButtonName);
            if (!_Settle("settings") || !host.IsVisible(SettingsView.LogoutButtonName)) return _Stop("settings", "the settings tab did not open");
            host.Click(SettingsView.LogoutButtonName);
            if (!_Settle("sign-out") || !_Shown<SignInScreen>()) return "sign-out";
            return "the end";
        }

        private (int TriggerId, int QuestionnaireId)? _FirstDiaryEntry()
        {
            var path = _app.Services.Files._GetLocation(_app.Services.Offline.DetailsFileLocation(_app.Session.ProjectId), true, false);
            if (!File.Exists(path)) return null;
            var details = StoreJson.Deserialize<OfflineProjectDetailsList>(File.ReadAllText(path));
            // The entries the diary tab would show: an entry it leaves out cannot be answered.
            var first = details?.dairySurveyList == null ? null : DiaryEntries.Expand(details.dairySurveyList, DateTime.MinValue).FirstOrDefault();
            return first == null ? null : (first.triggerSurveyId, first.questionnaireId);
        }

        private string _Stop(string step, string why)
        {
            if (_options.Strict && (_folder.FailedSite == null || Alerts.Count == 0))
                Problems.Add(step + ": " + why + (_folder.FailedSite == null ? " with no write failed" : " and nothing told the respondent"));
            return step;
        }

        private bool _Shown<T>() where T : ScreenBase => Ui.Screens.GetPanel<T>()?.IsActive == true;

        /// <summary>Runs a step's own call; an exception out of it is what the frame loop would have logged.</summary>
        private bool _Try(string step, Action action)
        {
            try
            {
                action();
                return true;
            }
            catch (Exception e)
            {
                Problems.Add(step + ": " + e.GetType().Name + " escaped: " + e.Message);
                return false;
            }
        }

        /// <summary>
        /// Lets the step's requests finish; reads and closes the alerts it raised. False (with a problem)
        /// when the wait screen stays up or the frame loop logged an exception.
        /// </summary>
        private bool _Settle(string step)
        {
            LastStep = step;
            var host = _app.Host;
            var calm = 0;
            for (var frames = 0; calm < 5; frames++)
            {
                if (frames > 2000)
                {
                    Problems.Add(step + ": the wait screen stayed up" + (_folder.FailedSite != null ? " after " + _folder.FailedSite + " failed" : ""));
                    return false;
                }
                if (host.Loop.PendingBackgroundWork > 0 && !host.Loop.HasPostedWork) host.Loop.WaitForPostedWork(TimeSpan.FromMilliseconds(50));
                host.Step();
                var wait = Ui.Screens.GetPanel<APIRequestWaitScreen>()!;
                var idle = host.Loop.PendingBackgroundWork == 0 && !host.Loop.HasPostedWork && !wait.IsActive;
                calm = idle ? calm + 1 : 0;
                if (idle) _CloseAlerts();
            }
            var faults = host.Logs.Where(l => l.Type == LogType.Exception).ToList();
            if (faults.Count > _faultsBefore + _reported)
            {
                foreach (var fault in faults.Skip(_faultsBefore + _reported))
                    Problems.Add(step + ": the frame loop logged " + fault.Message + _Where(fault.StackTrace));
                _reported = faults.Count - _faultsBefore;
                return false;
            }
            return true;
        }

        private int _reported;

        // Where an exception was thrown: the first line of its stack.
        private static string _Where(string stackTrace)
        {
            var first = stackTrace.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return first == null ? "" : " (" + first + ")";
        }

        private void _CloseAlerts()
        {
            var one = Ui.Popups.GetPanel<AlertMessageOne>();
            if (one?.IsActive == true)
            {
                Alerts.Add(one.BodyText);
                _app.Host.Click(AlertMessageOne.CloseButtonName);
            }
            var two = Ui.Popups.GetPanel<AlertMessageTwo>();
            if (two?.IsActive == true)
            {
                Alerts.Add(two.BodyText);
                _app.Host.Click(AlertMessageTwo.NoButtonName);
            }
        }

        private void _CheckDelete(string path)
        {
            if (!path.Contains("/" + StoreKeys.CreateQuestionnaireResponse + "/", StringComparison.Ordinal)
                || AtomicFile.IsTempName(Path.GetFileName(path))) return;
            long startedAt;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                startedAt = doc.RootElement.GetProperty("startedAt").GetInt64();
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                return;
            }
            if (!_accepted(_app.Session.RespondantId).Contains(startedAt))
                Problems.Add("answer file " + Path.GetFileName(path) + " was deleted before the server had it");
        }

        /// <summary>Every stored file outside the quarantine still reads as JSON; no temporary file is left.</summary>
        public void CheckFiles()
        {
            _folder.CheckIntact();
            if (_folder.NotIntact is { } notIntact) Problems.Add(notIntact);
            var root = _folder.Path;
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, file);
                if (relative.StartsWith(Quarantine.FolderName + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                if (relative.StartsWith("home" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                    || relative.StartsWith("camera" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                var name = Path.GetFileName(file);
                if (AtomicFile.IsTempName(name))
                {
                    // A temporary file whose removal itself failed is swept at the next start; anything else is a leak.
                    if (_folder.FailedSite?.StartsWith("DeleteFile ", StringComparison.Ordinal) != true)
                        Problems.Add("temporary file " + relative + " was left behind");
                    continue;
                }
                if (!(name.EndsWith(".txt", StringComparison.Ordinal) || name.EndsWith(".json", StringComparison.Ordinal))) continue;
                if (!GarbageCases.IsJson(File.ReadAllBytes(file)))
                    Problems.Add("stored file " + relative + " no longer reads as JSON");
            }
        }

        /// <summary>Confirmed answers neither accepted by the server nor waiting in an answer file.</summary>
        public int CountLost()
        {
            var id = _app.Session.RespondantId;
            var onServer = id > 0 ? _accepted(id) : [];
            var waiting = new HashSet<long>();
            foreach (var file in Directory.EnumerateFiles(_folder.Path, "*.txt", SearchOption.AllDirectories)
                .Where(f => f.Contains("/" + StoreKeys.CreateQuestionnaireResponse + "/", StringComparison.Ordinal)))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(file));
                    waiting.Add(doc.RootElement.GetProperty("startedAt").GetInt64());
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { }
            }
            var lost = Confirmed.Where(s => !onServer.Contains(s) && !waiting.Contains(s)).ToList();
            if (_options.Strict) foreach (var s in lost) Problems.Add("the answer started at " + s + " was confirmed and is lost");
            return lost.Count;
        }
    }
}
