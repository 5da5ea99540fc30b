/*
 * Runs the whole app from launch to the first screen after the splash, against the fixture's panel
 * server, against an address that does not answer, or offline. Most tests take the same path
 * through StartupApp: Start with stored keys or files, ToEnvironmentScreen, ChooseEnvironment,
 * WaitForLanguages and ContinueFromSplash. The order is fixed, because each step acts on the
 * screen that the one before it opened. The results are read from the session, the stored files,
 * the drawn texts and the static instances of LocalizationManager and RestAPIService.
 */
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.App.Questions;
using PanelDiary.App.Store;
using PanelDiary.App.Tests.Net;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Tests.Startup;

public class StartupTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    // Nothing listens on the discard port of loopback: every request there fails without a reply.
    private const string DeadURL = "http://127.0.0.1:9/";

    /// <summary>
    /// An instance property, since the address comes from the fixture given to the constructor.
    /// </summary>
    private AvailableEnvs Local => new() { name = "Local", baseURL = server.BaseURL };
    private static AvailableEnvs Other => new() { name = "Other", baseURL = DeadURL };

    /// <summary>
    /// Local has index 0 and Other index 1; the tests of the environment list expect this order.
    /// </summary>
    private StartupApp Start(Action<StartupApp>? prepare = null, bool makeScreensLater = false) =>
        StartupApp.Start([Local, Other], prepare: prepare, makeScreensLater: makeScreensLater);

    /// <summary>
    /// The rows fix the precedence: a stored respondent id opens project selection even when the
    /// OTP flag is set as well, the flag alone opens OTP validation, and neither leads to sign-in.
    /// The last row stores both under Other while the test chooses Local, so they must have no
    /// effect.
    /// </summary>
    private static readonly (string Keys, string Screen, string Email, int Respondent)[] FirstScreens =
    [
        // stored keys ("env:key" items), expected screen, expected e-mail, expected respondent id
        ("Local:respondent_id=42 Local:emailid=ana@example.com", nameof(ProjectSelectionScreen), "ana@example.com", 42),
        ("Local:IsWaitingForOTPEnter=1 Local:emailid=ben@example.com", nameof(OTPValidationScreen), "ben@example.com", 0),
        ("Local:respondent_id=7 Local:IsWaitingForOTPEnter=1 Local:emailid=cy@example.com", nameof(ProjectSelectionScreen), "cy@example.com", 7),
        ("", nameof(SignInScreen), "", 0),
        ("Other:respondent_id=42 Other:IsWaitingForOTPEnter=1 Other:emailid=ana@example.com", nameof(SignInScreen), "", 0),
    ];

    /// <summary>Each case with every screen made with the interface, and with only the first ones (the others made when asked for, as in the program).</summary>
    public static TheoryData<string, string, string, int, bool> FirstScreenCases
    {
        get
        {
            var cases = new TheoryData<string, string, string, int, bool>();
            // The five rows run once for each value of the flag, which gives ten cases.
            foreach (var later in new[] { false, true })
                foreach (var c in FirstScreens) cases.Add(c.Keys, c.Screen, c.Email, c.Respondent, later);
            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(FirstScreenCases))]
    public void Continue_on_the_splash_screen_opens_the_first_screen_the_stored_keys_of_the_chosen_environment_ask_for(
        string storedKeys, string expectedScreen, string expectedEmail, int expectedRespondent, bool makeScreensLater)
    {
        using var app = Start(makeScreensLater: makeScreensLater, prepare: a =>
        {
            foreach (var item in storedKeys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // An item is cut at its first colon and its first equals sign:
                // "Local:respondent_id=42" gives env "Local", key "respondent_id" and value "42".
                var (env, rest) = (item[..item.IndexOf(':')], item[(item.IndexOf(':') + 1)..]);
                var (key, value) = (rest[..rest.IndexOf('=')], rest[(rest.IndexOf('=') + 1)..]);
                // The environment name is put straight before the key, as in "Localrespondent_id".
                // Values that parse as a number are stored as integers and the rest, such as
                // e-mail addresses, as strings.
                if (int.TryParse(value, out var number)) a.Stored.SetInt(env + key, number);
                else a.Stored.SetString(env + key, value);
            }
            // Stored in every case, but checked below only for the screens that need a known user.
            a.Stored.SetInt("LocalAP", 1234);
        });

        app.ToEnvironmentScreen();
        app.ChooseEnvironment("Local");
        app.WaitForLanguages();
        app.ContinueFromSplash();

        Assert.Equal(expectedScreen, app.CurrentScreen?.GetType().Name);
        Assert.True(app.CurrentScreen!.IsActive);
        Assert.False(app.Screen<WelcomeScreen>().IsActive);
        Assert.False(app.Screen<SplashScreen>().IsActive);
        Assert.Equal(expectedEmail, app.Session.MaiId);
        Assert.Equal(expectedRespondent, app.Session.RespondantId);
        if (expectedScreen != nameof(SignInScreen)) Assert.Equal(1234, app.Session.AvailablePoints);
        // Only sign-in keeps the welcome screen to return to.
        var backStack = app.Host.App.BackStack.OpenedScreens.ToList();
        if (expectedScreen == nameof(SignInScreen)) Assert.Equal([app.Screen<WelcomeScreen>()], backStack);
        else Assert.Empty(backStack);
    }

    [Fact]
    public void The_welcome_screen_asks_for_location_then_camera_and_opens_the_environment_screen_after_3_seconds()
    {
        using var app = Start();

        // The first frame opens the location dialog. Its focus changes stay queued until
        // DeliverDialogs, so the camera has not been asked for yet.
        app.Host.Step();
        Assert.True(app.Host.Host.IsVisible(WelcomeScreen.AppNameLabel));
        Assert.Equal([AndroidPermissionHandler.FineLocation], app.Permissions.Requested);
        // Each dialog takes the focus away and gives it back; the camera is asked when the first one closes.
        Assert.True(app.DeliverDialogs());
        Assert.Equal([AndroidPermissionHandler.FineLocation, AndroidPermissionHandler.Camera], app.Permissions.Requested);
        Assert.True(app.DeliverDialogs());
        Assert.False(app.DeliverDialogs());
        Assert.Equal(0, app.LogCount("Permissions requested"));

        // The two DeliverDialogs calls that returned true ran one frame each, and that time is
        // taken off here; the third ran none. The clock now stands just short of the 3 s wait.
        app.Host.Advance(2.9f - 2 * app.Host.Host.FrameStep);
        Assert.False(app.Screen<EnvironmentSelectionScreen>().IsActive);
        // The extra frame after this carries the clock past 3.0 s even if rounding leaves the sum
        // slightly short.
        app.Host.Advance(0.1f);
        app.Host.Step();

        Assert.True(app.Screen<EnvironmentSelectionScreen>().IsActive);
        Assert.True(app.Screen<WelcomeScreen>().IsActive);
        Assert.Equal(["Local", "Other"], app.Screen<EnvironmentSelectionScreen>().EnvironmentList.Options);
        // Listing the environments selects none of them; the end point stays null until one is
        // chosen.
        Assert.Null(app.Settings.ActiveEndPoint);

        // With every permission asked, the next focus change completes the requests.
        app.Host.Host.LoseFocus();
        Assert.Equal(1, app.LogCount("Permissions requested"));
    }

    [Fact]
    public void Permissions_granted_earlier_open_no_dialog_and_the_next_focus_change_completes()
    {
        // The grants are made before the first frame, so the welcome sequence already finds them
        // when it checks.
        using var app = Start(a =>
        {
            a.Permissions.Grant(AndroidPermissionHandler.FineLocation);
            a.Permissions.Grant(AndroidPermissionHandler.Camera);
        });

        app.Host.Step();

        Assert.Empty(app.Permissions.Requested);
        Assert.False(app.DeliverDialogs());
        // Gaining the focus completes the requests here, while the test above loses it: a change
        // in either direction is enough.
        app.Host.Host.GainFocus();
        Assert.Equal(1, app.LogCount("Permissions requested"));
    }

    [Fact]
    public void A_build_bound_to_one_environment_skips_the_environment_screen_and_loads_the_labels_from_it()
    {
        // Local is second in this list, so index 1 must be honoured; taking the first entry would
        // lead to the address that does not answer.
        using var app = StartupApp.Start([Other, Local], environmentSpecific: true, selectedEnv: 1);
        var environmentShown = false;
        // Collected on every update, so that an environment screen which opened and closed between
        // two assertions is noticed too.
        app.Host.Loop.Updated += _ => environmentShown |= app.Screen<EnvironmentSelectionScreen>().IsActive;

        app.Host.Step();
        while (app.DeliverDialogs()) { }
        app.Host.Advance(3.0f);
        // The wait alone activates the end point, with nothing chosen by the user.
        Assert.Same(app.Settings.GetAvailableEnvs[1], app.Settings.ActiveEndPoint);
        var languages = app.WaitForLanguages();

        Assert.False(environmentShown);
        Assert.False(app.Screen<WelcomeScreen>().IsActive);
        Assert.Equal(server.BaseURL, ((RESTRequestHandler)RestAPIService.Instance.RequestHandler!).BaseURL);
        Assert.Equal(["English", "Deutsch", "العربية"], languages);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("stored")]
    [InlineData("unreadable")]
    public void Offline_the_languages_come_from_the_stored_label_file_without_a_request(string labelFile)
    {
        using var app = Start(a =>
        {
            if (labelFile == "none") return;
            var data = new LanguageData();
            data.labelLanguageTranslationList.Add(Language(1, "English", ("SELECT_LANGUAGE", "Select language")));
            data.labelLanguageTranslationList.Add(Language(4, "Français", ("SELECT_LANGUAGE", "Choisir la langue")));
            // Written with the app's own writer, so the file has the place and form that the
            // splash screen reads.
            OfflineJsonParser.Instance._SaveProjectsToFile(data, StoreKeys.GetLabelLanguageTranslationList,
                StoreKeys.GetLabelLanguageTranslationList, UserInfo.DirectoryType.SingleFile, false, false);
            // Overwrites the same file with JSON that breaks off inside the list, so it exists but
            // cannot be parsed.
            if (labelFile == "unreadable") File.WriteAllText(LabelFilePath(a), "{\"labelLanguageTranslationList\": [");
        });

        app.ToEnvironmentScreen();
        app.ChooseEnvironment("Local", offline: true);
        var languages = app.WaitForLanguages();

        Assert.Equal(UserInfo.NetworkStatus.Offline, app.Session._networkStatus);
        // Without a request handler no server call can have gone out through the service; the same
        // check is repeated after the splash screen.
        Assert.Null(RestAPIService.Instance.RequestHandler);
        // A label file that cannot be read is no better than none: English is offered.
        var stored = labelFile == "stored";
        Assert.Equal(stored ? ["English", "Français"] : ["English"], languages);
        if (stored)
        {
            app.PickLanguage("Français");
            Assert.Equal("Choisir la langue", app.Host.Host.TextOf("Lbl-SelectLanguage"));
        }

        app.ContinueFromSplash();
        Assert.IsType<SignInScreen>(app.CurrentScreen);
        // The id comes from the picked entry of the stored file, 4 for "Français". It stays 0 when
        // English is offered without any label file.
        Assert.Equal(stored ? 4 : 0, LocalizationManager.Instance.pProjectLanguageId);
        Assert.Null(RestAPIService.Instance.RequestHandler);
    }

    [Fact]
    public void Online_the_server_languages_are_offered_stored_and_relabel_the_screens_as_soon_as_one_is_picked()
    {
        using var app = Start();

        app.ToEnvironmentScreen();
        app.ChooseEnvironment("Local");
        var languages = app.WaitForLanguages();

        Assert.Equal(["English", "Deutsch", "العربية"], languages);
        var wait = app.Screen<APIRequestWaitScreen>();
        Assert.False(wait.IsAnimating);
        // Stopping the bar fills it, so 1 shows that it was started and then stopped; a bar that
        // never ran stands at 0.
        Assert.Equal(1f, wait.FillAmount);
        var labels = StoredFile(app, StoreKeys.GetLabelLanguageTranslationList);
        Assert.Contains("\"languageDesc\":\"العربية\"", labels);
        var emojis = StoreJson.Deserialize<AllEmojis>(StoredFile(app, StoreKeys.GetEmojiList))!;
        Assert.NotEmpty(emojis.emojiCategoryList);
        Assert.All(emojis.emojiCategoryList, c => Assert.NotEmpty(c.refEmojiList));

        // The labels are read right after each pick, with no frame stepped here and before
        // Continue is pressed.
        app.PickLanguage("العربية");
        Assert.Equal("اختر اللغة", app.Host.Host.Find<TextLabel>("Lbl-SelectLanguage").Text);
        Assert.Equal("متابعة", app.Host.Host.Find<Button>(SplashScreen.ContinueButtonName).Text);
        Assert.Equal("اللغات المتاحة", app.Host.Host.Find<TextLabel>("Lbl-AvailableLanguages").Text);
        app.PickLanguage("Deutsch");
        Assert.Equal("Sprache wählen", app.Host.Host.Find<TextLabel>("Lbl-SelectLanguage").Text);

        app.ContinueFromSplash();
        Assert.IsType<SignInScreen>(app.CurrentScreen);
        // 3 is the id the server gives "Deutsch": the last pick counts, not the Arabic one before
        // it.
        Assert.Equal(3, LocalizationManager.Instance.pProjectLanguageId);
        Assert.Equal("Anmelden", app.Screen<SignInScreen>().Find<TextLabel>(StartupPlaceholderLayout.TitleName)!.Text);
    }

    [Fact]
    public void A_failed_label_download_offers_English_only_and_stores_nothing()
    {
        // A remembered language that the failed download cannot offer must not be used: the texts
        // stay English and the language id 0.
        using var app = Start(a => a.Stored.SetString(SplashScreen.LabelLanguageKey, "Deutsch"));

        app.ToEnvironmentScreen();
        app.ChooseEnvironment("Other");
        // Returns only once the wait screen has closed, so a failed download that left it open
        // would time out here.
        var languages = app.WaitForLanguages();

        Assert.Equal(["English"], languages);
        Assert.False(app.Screen<APIRequestWaitScreen>().IsActive);
        Assert.False(app.Screen<APIRequestWaitScreen>().IsAnimating);
        // Not even the empty folder may be created.
        Assert.False(Directory.Exists(Path.Combine(app.DataPath, OfflineJsonParser.ResourcesFolder)));

        app.ContinueFromSplash();
        Assert.IsType<SignInScreen>(app.CurrentScreen);
        Assert.Equal(0, LocalizationManager.Instance.pProjectLanguageId);
        Assert.Equal("Sign in", app.Screen<SignInScreen>().Find<TextLabel>(StartupPlaceholderLayout.TitleName)!.Text);
    }

    [Fact]
    public void The_label_language_chosen_on_an_earlier_start_is_offered_first_and_shown_at_once()
    {
        // This key is stored as it stands, without the environment name that the sign-in keys
        // carry in front.
        using var app = Start(a => a.Stored.SetString(SplashScreen.LabelLanguageKey, "Deutsch"));

        app.ToEnvironmentScreen();
        app.ChooseEnvironment("Local");
        app.WaitForLanguages();

        Assert.Equal("Deutsch", app.Screen<SplashScreen>().LanguageList.CaptionText);
        Assert.Equal("Willkommen", app.Host.Host.TextOf("Lbl-Welcome"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Going_back_from_sign_in_repeats_the_welcome_sequence_exactly_once(bool deviceBackKey)
    {
        using var app = Start();
        app.ToEnvironmentScreen();
        app.ChooseEnvironment("Local", offline: true);
        app.WaitForLanguages();
        app.ContinueFromSplash();
        Assert.IsType<SignInScreen>(app.CurrentScreen);
        // Counted before going back, so that the later check measures only what the second run
        // adds.
        var permissionChecks = app.LogCount("Permission " + AndroidPermissionHandler.FineLocation + " granted: True");

        if (deviceBackKey) app.Host.PressBack();
        else app.Host.Click(SignInScreen.BackButtonName);
        app.Host.Step();

        Assert.True(app.Screen<WelcomeScreen>().IsActive);
        Assert.False(app.Screen<SignInScreen>().IsActive);
        // Sign-in had kept the welcome screen on the back stack; returning to it must also take it
        // off.
        Assert.Empty(app.Host.App.BackStack.OpenedScreens);
        Assert.Equal(2, app.Screen<WelcomeScreen>().SequenceRuns);
        // The second run finds both permissions granted and opens no dialog.
        Assert.Equal(permissionChecks + 1, app.LogCount("Permission " + AndroidPermissionHandler.FineLocation + " granted: True"));
        Assert.False(app.DeliverDialogs());

        var shows = 0;
        // Attached after the return, so the showing from the first run is not counted.
        app.Screen<EnvironmentSelectionScreen>().Enabled += () => shows++;
        app.Host.Advance(2.9f);
        Assert.Equal(0, shows);
        // Long enough for a second wait to run out as well, so a sequence started twice would show
        // the screen twice.
        app.Host.Advance(10f);
        Assert.Equal(1, shows);
        Assert.Equal(2, app.Screen<WelcomeScreen>().SequenceRuns);
        Assert.Equal(["Local", "Other"], app.Screen<EnvironmentSelectionScreen>().EnvironmentList.Options);
    }

    [Fact]
    public void Choosing_another_environment_after_coming_back_points_the_server_calls_at_it()
    {
        using var app = Start();
        app.ToEnvironmentScreen();
        // The first pass goes to the address that does not answer, so it stores no labels that the
        // second pass could show.
        app.ChooseEnvironment("Other");
        app.WaitForLanguages();
        app.ContinueFromSplash();
        app.Host.PressBack();
        // Both permissions are granted by now, so there are no dialogs to deliver and only the 3.0
        // s wait has to pass.
        app.Host.Advance(3.1f);

        app.ChooseEnvironment("Local");
        var languages = app.WaitForLanguages();

        Assert.Equal("Local", app.Settings.ActiveEndPoint!.name);
        // Other can offer only English, so three languages prove that the download went to Local.
        Assert.Equal(["English", "Deutsch", "العربية"], languages);
    }

    [Theory]
    [InlineData(false, "v1.0.0 (1) [Env : Local ]")]
    [InlineData(true, null)]
    public void The_build_overlay_shows_version_and_environment_unless_this_is_a_production_build(bool production, string? expected)
    {
        using var app = StartupApp.Start([Local, Other],
            buildConfig: new BuildConfig { internalAppVersion = "1.0.0 (1)", IsProductionBuild = production });
        // The test puts the overlay on the root itself, before any environment is active, so its
        // text has to follow the later choice.
        var overlay = InternalAppVersionHandler.Create(app.Host.Loop.Root, app.Settings.BuildConfig);

        app.ToEnvironmentScreen();
        // Until an environment is chosen, the label holds the version alone.
        if (!production) Assert.Equal("v1.0.0 (1)", app.Host.Host.TextOf(InternalAppVersionHandler.LabelName));
        app.ChooseEnvironment("Local", offline: true);
        // The frame draws the new text; the check below reads what the renderer drew and not what
        // the label holds.
        app.Host.Step();

        var drawn = app.Host.Host.Renderer.Texts().Where(t => t.Source == InternalAppVersionHandler.LabelName).ToList();
        if (expected == null)
        {
            Assert.Empty(drawn);
            return;
        }
        var text = Assert.Single(drawn);
        Assert.Equal(expected, text.Text);
        // One small bold line in the top right corner, light on its dark backing.
        var area = overlay.Area;
        // The right edge is measured back from the canvas width, so the check holds for any canvas
        // size.
        Assert.Equal(app.Host.Loop.Root.CanvasWidth - InternalAppVersionHandler.Margin, area.Right, 0.5);
        Assert.Equal(InternalAppVersionHandler.Margin, area.Y, 0.5);
        Assert.True(area.Contains(text.Rect.X, text.Rect.Y) && text.Rect.X >= area.X, $"the text at {text.Rect} is outside its backing {area}");
        Assert.Equal(InternalAppVersionHandler.FontSize, app.Host.Host.Find<PanelDiary.Engine.UI.TextLabel>(InternalAppVersionHandler.LabelName).FontSize, 0.1);
        Assert.Equal(PanelDiary.Engine.Rendering.FontStyle.Bold, text.Style);
        Assert.Equal(InternalAppVersionHandler.TextColor, text.Color);
        Assert.Same(app.Host.Loop.Root, overlay.Parent);
    }

    /// <summary>
    /// Builds one language entry of a label file from pairs of label key and translated text.
    /// </summary>
    private static LabelLanguageTranslationData Language(int id, string name, params (string Label, string Text)[] texts)
    {
        var language = new LabelLanguageTranslationData { languageId = id, languageDesc = name };
        foreach (var (label, text) in texts)
            language.labelLanguageTranslations.Add(new LabelLanguageTranslation { labelDesc = label, localDesc = text });
        return language;
    }

    /// <summary>
    /// The key names both the folder and the file in it, below the resources folder.
    /// </summary>
    private static string LabelFilePath(StartupApp app) => Path.Combine(app.DataPath, OfflineJsonParser.ResourcesFolder,
        StoreKeys.GetLabelLanguageTranslationList, StoreKeys.GetLabelLanguageTranslationList + StoreKeys.FileExtension);

    /// <summary>
    /// Throws if the file is missing, so a test that reads it also proves that it was stored.
    /// </summary>
    private static string StoredFile(StartupApp app, string key) =>
        File.ReadAllText(Path.Combine(app.DataPath, OfflineJsonParser.ResourcesFolder, key, key + StoreKeys.FileExtension));
}
