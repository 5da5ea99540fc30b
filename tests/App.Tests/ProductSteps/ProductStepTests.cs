/*
 * Drives the app's product screens from the selection screen to the survey, with a panel server
 * started afresh for each test. AtProductStep signs in, puts the day's first entry into the
 * session and returns the app with the selection screen up; the tests then click, type or scan
 * from there and dispose of the app. App and server share one fixed date, and the camera reads its
 * picture from a folder under the app's data path. Work runs on the app's own loop, so the tests
 * step or advance it, or wait for a condition, before they check a result.
 */
using Microsoft.Extensions.Time.Testing;
using PanelDiary.App.Account;
using PanelDiary.App.Products;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.App.Tests.Home;
using PanelDiary.Server;
using UIFramework;

namespace PanelDiary.App.Tests.ProductSteps;

/// <summary>
/// A diary day's product step against the real panel server: the demo respondent's first entry of today,
/// its product given by a scan through the image-folder camera, by typing, or refused from the history.
/// </summary>
public sealed class ProductStepTests : IAsyncLifetime
{
    /// <summary>
    /// Given to both the server's clock and the app, so that both mean the same day by today and
    /// the calendar holds an entry for it.
    /// </summary>
    private static readonly DateTimeOffset NewYear = new(2025, 1, 1, 10, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the Guid gives each test, and each
    /// row of a theory, a data directory of its own.
    /// </summary>
    private readonly string _serverData = Path.Combine(Path.GetTempPath(), "paneldiary-products-" + Guid.NewGuid().ToString("N"));
    private PanelServer _server = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only after the start and is
    /// read from BaseAddress. The low iteration count keeps password hashing, and with it every
    /// sign-in, short.
    /// </summary>
    public async Task InitializeAsync() => _server = await PanelServer.StartAsync(new PanelServerOptions
    {
        Url = "http://127.0.0.1:0/",
        DataDirectory = _serverData,
        Reset = true,
        PasswordHashIterations = 1000,
        TimeProvider = new FakeTimeProvider(NewYear),
        ConfigureLogging = _ => { },
    });

    public async Task DisposeAsync()
    {
        // The server goes first, so that it no longer uses its files when the directory is
        // deleted. A directory that is already gone is accepted; another deletion error fails the
        // test.
        await _server.DisposeAsync();
        try { Directory.Delete(_serverData, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static (string Code, string Name) Product(int i) => PanelServer.DemoProducts[i];

    /// <summary>Signed in, today's first entry pressed and its occasion behind: the product selection screen is up.</summary>
    private HomeApp AtProductStep(byte[]? cameraPicture = null)
    {
        var app = HomeApp.Start(_server.BaseAddress.ToString(), now: NewYear);
        try
        {
            // The picture is in place before any screen opens the camera. Without a picture no
            // folder is made here, which suits the tests that never scan.
            if (cameraPicture != null)
            {
                var folder = Path.Combine(app.DataPath, "camera");
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(Path.Combine(folder, "a.png"), cameraPicture);
            }
            app.SignInAndLandHome();
            var entry = app.Home.CalenderView.Surveys.Items[0].SurveyData!;
            // The entry is not clicked: its ids, type and record are set directly and the
            // selection screen is opened. The tests later read TriggerSurveyId and QuestionnaireId
            // back from this session, so a value left out here would show up there.
            app.Host.Host.Run(() =>
            {
                var session = app.Session;
                session.SetInternalSurveyValue(entry.IsInternal);
                session.SetTriggerSurveyId(entry.triggerSurveyId);
                session.SetSurveyType(UserInfo.SurveyType.Diary);
                session.SetQuestionnaireSurveyId(entry.questionnaireId);
                app.Host.Services.Surveys._SetSurveyData(entry);
                app.Host.Services.Offline._OpenBarcodeSelectionScreen();
            });
            app.Host.Step();
            app.Host.WaitUntilShown<BarcodeSelectionScreen>();
            // Opening the selection screen online asks the server for the barcode history. Waiting
            // for that call here keeps its answer from arriving in the middle of a test and
            // changing the history button or the log counts.
            app.Host.WaitUntil(() => app.Idle, 20, "the barcode history call");
            return app;
        }
        catch
        {
            // The caller's using takes over only once the app is returned, so a failure during the
            // setup has to dispose of it here.
            app.Dispose();
            throw;
        }
    }

    private static BarCodeDetailsScreen Details(HomeApp app) => app.Host.Screen<BarCodeDetailsScreen>();

    /// <summary>
    /// Follows one scan through the whole chain: camera frame, read, lookup, choice of the product,
    /// survey, and the answer file written on submit. The barcode and the snapshot are checked both
    /// in memory and in the file, since the file is what remains for the sync.
    /// </summary>
    [Fact]
    public void A_scanned_barcode_is_looked_up_confirmed_and_opens_the_days_survey_with_its_snapshot()
    {
        var (code, name) = Product(4);
        using var app = AtProductStep(CameraPictures.Png(CameraPictures.CloseUp(code)));

        app.Host.Click(ProductEntryButtons.ScanButtonName);
        var scan = app.Host.Screen<ScanBarcode>();
        app.Host.WaitUntil(() => scan.Header == "Result", 20, "a code read from the camera");
        Assert.Equal("Scanned correctly \n <b>EAN_13 / " + code + "</b>", scan.Message);
        Assert.False(app.Host.IsShown<BarcodeSelectionScreen>());
        // Passes when the scanner is gone or merely stopped, as both make the expression null;
        // only a scanner still playing after the read fails it.
        Assert.Null(scan.BarcodeScanner?.IsPlaying == true ? scan.BarcodeScanner : null);
        Assert.True(app.Host.Host.IsVisible(ScanBarcode.RescanButtonName));

        app.Host.Click(BarCodeScanner.ContinueButtonName);
        app.Host.WaitUntilShown<BarCodeDetailsScreen>();
        // Idle alone could be true before the lookup has filled the list, so the wait also asks
        // for an option, which the next lines need.
        app.Host.WaitUntil(() => app.Idle && Details(app).Options.Count > 0, 20, "the lookup");
        Assert.False(app.Host.IsShown<ScanBarcode>());
        Assert.Null(scan.BarcodeScanner);
        Assert.Equal(BarCodeDetailsScreen.rightColor, Details(app).ResultColor);
        Assert.Contains(name, Details(app).Options[0].GetLabel);

        app.Host.Host.Click(Details(app).Options[0].Toggle);
        app.Host.Click(BarCodeDetailsScreen.ContinueButtonName);
        app.Host.WaitUntilShown<SurveyScreen>(20);

        var product = app.Host.Services.Surveys.confirmedProduct!;
        Assert.Equal((TriggerSurveyBarcode.Scanned, code, name), (product.inputSourceType, product.barcodeNo, product.categoryName));
        // These four bytes open every PNG file, so the snapshot is an encoded picture and not raw
        // pixels.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, product.barcodeImage!.Take(4));
        Assert.True(app.Host.Services.Surveys.wasBarcodeFound);
        Assert.True(app.Session.haveBarcodeDetails);

        // The answer carries the product record with the snapshot, as the sync will send it.
        app.Host.Host.Run(() => Assert.True(app.Host.Services.Surveys.OnSubmitAnswer(null)));
        // Answers are filed by respondent id and then by request name. Single() also checks that
        // submitting wrote exactly one file in that tree.
        var folder = Path.Combine(app.DataPath, OfflineJsonParser.ResourcesFolder, app.Session.RespondantId.ToString(), StoreKeys.CreateQuestionnaireResponse);
        var answer = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Single()));
        var record = answer.RootElement.GetProperty("triggerSurveyBarcode");
        // The record holds plain numbers: the Scanned checked above is written as 1, and the day's
        // first product has sequence 1.
        Assert.Equal((1, code, name, 1), (record.GetProperty("inputSourceType").GetInt32(), record.GetProperty("barcodeNo").GetString(),
            record.GetProperty("categoryName").GetString(), record.GetProperty("productSequence").GetInt32()));
        // The snapshot travels as base64 text in the JSON; its first decoded byte is again the
        // start of the PNG signature.
        Assert.Equal(0x89, Convert.FromBase64String(record.GetProperty("barcodeImage").GetString()!)[0]);
    }

    [Fact]
    public void A_still_frame_gets_each_second_look_once_and_then_the_decoder_rests()
    {
        // The image-folder camera gives one frame a picture (held for seconds): that frame gets the look as
        // it is and each second look once, then nothing more is decoded until a new frame arrives.
        var paper = CameraPictures.Faint(CameraPictures.CloseUp(Product(0).Code), 0, 0, 1);
        // At contrast 0 and noise 0 each colour value becomes 128 + (value - 128) * 0 + 0 = 128,
        // an even grey. No look can find a code in it, so the scan goes on until the looks are
        // used up.
        using var app = AtProductStep(CameraPictures.Png(paper));
        app.Host.Click(ProductEntryButtons.ScanButtonName);
        var scan = app.Host.Screen<ScanBarcode>();
        // Twenty steps of 0.1 s make 2 s of loop time, enough for the start delay and for all the
        // looks. Each step waits until the background decoding and its posted result are done, so
        // the count does not depend on the machine's speed.
        for (var i = 0; i < 20; i++)
        {
            app.Host.Advance(0.1f);
            app.Host.WaitUntil(() => app.Host.Loop.PendingBackgroundWork == 0 && !app.Host.Loop.HasPostedWork, what: "the decoder");
        }

        Assert.True(scan.IsScanning);
        // FramesDecoded counts looks, not pictures: a single held picture brings it to
        // SecondLooks, and the steps left over must not raise it further.
        Assert.Equal(BarcodeDecoder.SecondLooks, scan.FramesDecoded);
        Assert.Equal("Scanning...", scan.Header); // the panel's label SCANNING
    }

    [Fact]
    public void Rescan_after_a_read_scans_again_and_continue_then_looks_up_the_new_read()
    {
        var code = Product(5).Code;
        using var app = AtProductStep(CameraPictures.Png(CameraPictures.CloseUp(code)));
        app.Host.Click(ProductEntryButtons.ScanButtonName);
        var scan = app.Host.Screen<ScanBarcode>();
        app.Host.WaitUntil(() => scan.Header == "Result", 20, "the first read");
        // Taken before the rescan: the header reads "Result" after both reads, so only a higher
        // count shows that the second one was decoded anew.
        var decoded = scan.FramesDecoded;

        app.Host.Click(ScanBarcode.RescanButtonName);
        Assert.True(scan.IsScanning);
        Assert.False(app.Host.Host.IsVisible(ScanBarcode.RescanButtonName));
        app.Host.WaitUntil(() => scan.Header == "Result", 20, "the second read");
        Assert.True(scan.FramesDecoded > decoded);

        app.Host.Click(BarCodeScanner.ContinueButtonName);
        app.Host.WaitUntilShown<BarCodeDetailsScreen>();
        app.Host.WaitUntil(() => app.Idle, 20, "the lookup");
        Assert.Single(Details(app).Options);
        // Two reads but one lookup: the first read was never confirmed with continue, so it must
        // not have reached the server.
        Assert.Equal(1, app.Host.Logs.Count(l => l.Message == "Barcode Details found"));
    }

    [Fact]
    public void Offline_the_selection_screen_offers_the_history_file_and_leaves_the_history_button_as_it_was()
    {
        using var app = AtProductStep();
        var buttons = app.Host.Screen<BarcodeSelectionScreen>().ProductEntry;
        // Written to the place where the app keeps its own history file, with an id the server did
        // not give, so finding 9 later shows that the list came from the file.
        var stored = new List<BarcodeHistoryData> { new() { triggerSurveyBarcodeId = 9, barcodeNo = Product(6).Code, category = Product(6).Name, productDescription = "juice" } };
        app.Host.Services.Files._SaveProjectsToFile(stored, StoreKeys.GetBarcodeHistory, StoreKeys.GetBarcodeHistory, UserInfo.DirectoryType.Folder, true, false);
        app.Session._networkStatus = UserInfo.NetworkStatus.Offline;
        // The demo respondent's empty history left the button off. It is switched on by hand so
        // that an offline showing that set it again would be noticed.
        buttons.HistoryButton.Interactable = true;

        // The network status is looked at when the screen opens, so the screen is closed and
        // opened again to go through its offline path.
        app.Host.Host.Run(() =>
        {
            app.Host.Services.Navigation!.Close<BarcodeSelectionScreen>();
            app.Host.Services.Navigation!.Open<BarcodeSelectionScreen>();
        });
        app.Host.Step(2);

        Assert.Equal([9], buttons.barcodeProducts!.Select(p => p.triggerSurveyBarcodeId));
        Assert.True(buttons.HistoryButton.Interactable);
        // Only the first showing, online, asked the server.
        Assert.Equal(1, app.Host.Logs.Count(l => l.Message == "Barcode history APi call"));
    }

    [Fact]
    public void The_scanning_view_starts_its_scan_by_itself_half_a_second_after_it_is_shown()
    {
        using var app = AtProductStep(CameraPictures.Png(CameraPictures.CloseUp(Product(1).Code)));
        app.Host.Click(ProductEntryButtons.ScanButtonName);
        // The start delay is measured from here in loop time, which moves only as the loop is
        // stepped, and not by the wall clock.
        var shown = app.Host.Loop.Time;
        var scan = app.Host.Screen<ScanBarcode>();
        // The heading follows the camera: starting, ready once its first frame is there, then scanning.
        Assert.Equal("INITIALIZING", scan.Header);
        app.Host.WaitUntil(() => scan.BarcodeScanner?.CurrentFrame != null, what: "the camera's first frame");
        app.Host.Step();
        // A check on the test's own footing: waiting for the camera uses up loop time, and if that
        // reached the delay the scan would already have begun and the next assertion would fail
        // for the wrong reason.
        Assert.True(app.Host.Loop.Time - shown < ScanBarcode.StartDelay, "the camera took the whole start delay, so the ready heading is not seen here");
        Assert.Equal("Ready to scan", scan.Header); // the panel's label READY_TO_SCAN
        Assert.True(app.Host.Host.ShowsText("Ready to scan"));
        // Goes to 0.4 s after the showing, whatever the camera took: if 0.1 s has passed, this
        // advances 0.3 s. The scan must not have begun, and the selection screen must still be
        // there.
        app.Host.Advance(0.4f - (float)(app.Host.Loop.Time - shown));
        Assert.Equal((false, true, 0, "Ready to scan"), (scan.IsScanning, app.Host.IsShown<BarcodeSelectionScreen>(), scan.FramesDecoded, scan.Header));

        // Now 0.6 s after the showing, past the delay: the scan has begun without a click, and its
        // start has closed the selection screen.
        app.Host.Advance(0.2f);
        Assert.False(app.Host.IsShown<BarcodeSelectionScreen>());
        Assert.Equal("Scanning...", scan.Header);
        app.Host.WaitUntil(() => scan.Header == "Result", 20, "a code read from the camera");
        Assert.Contains(Product(1).Code, scan.Message);
    }

    [Fact]
    public void Offline_the_scanning_view_opens_the_in_app_questionnaire_without_a_product_and_no_alert()
    {
        using var app = AtProductStep();
        app.Session._networkStatus = UserInfo.NetworkStatus.Offline;
        // Opened through the navigation, since the scan button cannot be pressed offline.
        app.Host.Host.Run(() => app.Host.Services.Navigation!.Open<ScanBarcode>());
        app.Host.WaitUntilShown<SurveyScreen>(20);

        // The view passes straight on to the survey, so it must not be left holding a camera.
        Assert.Null(app.Host.Screen<ScanBarcode>().BarcodeScanner);
        Assert.False(app.Host.AlertOne.IsActive);
        Assert.Null(app.Host.Services.Surveys.confirmedProduct);
    }

    [Fact]
    public void Back_from_the_scanning_view_before_a_read_releases_the_camera_and_looks_nothing_up()
    {
        using var app = AtProductStep(CameraPictures.Png(CameraPictures.CloseUp(Product(0).Code)));
        app.Host.Click(ProductEntryButtons.ScanButtonName);
        var scan = app.Host.Screen<ScanBarcode>();
        // Still before the camera's first frame, so back is pressed while the camera is starting,
        // the moment at which it could most easily be left open.
        Assert.Equal("INITIALIZING", scan.Header);
        // The selection screen stays under the scanning view until the scan starts, with its own back button.
        app.Host.Host.Click(scan.Find(BarCodeScanner.BackButtonName)!);
        // Two seconds go well past the start delay. A delayed start that outlived the closed view
        // would decode frames or open a screen by now.
        app.Host.Advance(2);

        Assert.True(app.Host.IsShown<BarcodeSelectionScreen>());
        Assert.False(app.Host.IsShown<ScanBarcode>() || app.Host.IsShown<BarCodeDetailsScreen>());
        Assert.Null(scan.BarcodeScanner);
        Assert.Equal(0, scan.FramesDecoded);
        Assert.False(app.Host.Logged("Barcode Details found"));
    }

    /// <summary>
    /// A null name marks a code without a product. The empty text is a case of its own: continue
    /// with nothing typed still leads to the details screen and on to the survey.
    /// </summary>
    public static TheoryData<string, bool, string?> TypedCodes => new()
    {
        // typed text, known to the server, product name shown
        { PanelServer.DemoProducts[2].Barcode, true, PanelServer.DemoProducts[2].Name },
        { "1234567890128", false, null },
        { "", false, null },
    };

    /// <summary>
    /// Found and unknown codes take the same route and part only on the details screen: a found
    /// product has to be chosen before continue works, while an unknown code offers no option and
    /// continue goes straight on.
    /// </summary>
    [Theory]
    [MemberData(nameof(TypedCodes))]
    public void A_typed_barcode_is_looked_up_as_typed_and_opens_the_survey_found_or_not(string typed, bool found, string? name)
    {
        using var app = AtProductStep();
        app.Host.Click(ProductEntryButtons.TypeButtonName);
        app.Host.WaitUntilShown<TypeBarcode>();
        Assert.False(app.Host.IsShown<BarcodeSelectionScreen>());
        if (typed.Length > 0) app.Host.Type(TypeBarcode.InputName, typed);
        app.Host.Click(BarCodeScanner.ContinueButtonName);
        app.Host.WaitUntilShown<BarCodeDetailsScreen>();
        app.Host.WaitUntil(() => app.Idle, 20, "the lookup");

        var details = Details(app);
        Assert.Equal(typed, app.Host.Host.TextOf(BarCodeDetailsScreen.NumberName));
        Assert.False(app.Host.Host.IsVisible("Img-Barcode"));
        Assert.Equal(found, details.IsBarcodeFound);
        Assert.Equal(found ? BarCodeDetailsScreen.rightColor : BarCodeDetailsScreen.wrongColor, details.ResultColor);
        if (found)
        {
            Assert.Contains(name!, Assert.Single(details.Options).GetLabel);
            // Continue before choosing: asked to choose, nothing opens.
            app.Host.Click(BarCodeDetailsScreen.ContinueButtonName);
            Assert.Equal(BarCodeDetailsScreen.SelectBodyFallback, app.Host.AlertOne.BodyText);
            Assert.False(app.Host.IsShown<SurveyScreen>());
            app.Host.Click(AlertMessageOne.CloseButtonName);
            // Choosing the option is the only thing that changes between the refused continue and
            // the one below, so the choice is what opens the survey.
            app.Host.Host.Click(details.Options[0].Toggle);
        }
        else
        {
            Assert.Empty(details.Options);
            Assert.StartsWith("Barcode is not found in our database.", details.DetailsText);
        }
        app.Host.Click(BarCodeDetailsScreen.ContinueButtonName);
        app.Host.WaitUntilShown<SurveyScreen>(20);

        var product = app.Host.Services.Surveys.confirmedProduct!;
        // For an unknown code the typed text is kept as the barcode, and the category name is
        // empty text rather than null.
        Assert.Equal((TriggerSurveyBarcode.Typed, typed, name ?? ""), (product.inputSourceType, product.barcodeNo, product.categoryName));
        Assert.Null(product.barcodeImage);
        Assert.Equal(found, app.Host.Services.Surveys.wasBarcodeFound);
        Assert.Equal(found, app.Session.haveBarcodeDetails);
    }

    [Fact]
    public void Scan_and_type_are_pressable_only_online_and_an_empty_history_cannot_be_opened()
    {
        using var app = AtProductStep();
        var buttons = app.Host.Screen<BarcodeSelectionScreen>().ProductEntry;
        // Online, but the history button stays off because the demo respondent has no earlier
        // products.
        Assert.Equal((true, true, false), (buttons.ScanButton.Interactable, buttons.TypeButton.Interactable, buttons.HistoryButton.Interactable));

        app.Session._networkStatus = UserInfo.NetworkStatus.Offline;
        // The buttons follow the network status when the loop steps, not at the moment it is set,
        // so each change needs a step before it is checked.
        app.Host.Step();
        Assert.Equal((false, false), (buttons.ScanButton.Interactable, buttons.TypeButton.Interactable));

        app.Session._networkStatus = UserInfo.NetworkStatus.Online;
        app.Host.Step();
        Assert.Equal((true, true), (buttons.ScanButton.Interactable, buttons.TypeButton.Interactable));
    }

    /// <summary>
    /// The picks are positions in the two-product list built by the test: 0 is the milk, reported
    /// before, and 1 is the butter.
    /// </summary>
    public static TheoryData<int, bool> HistoryPicks => new()
    {
        // history entry picked, already reported for this attempt
        { 0, true },
        { 1, false },
    };

    /// <summary>
    /// Both rows start from the same stored responses and differ only in the pick, so a refusal
    /// comes from the product and not from the history screen itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(HistoryPicks))]
    public void A_history_pick_already_reported_in_the_attempt_is_refused_and_another_opens_the_survey(int pick, bool used)
    {
        using var app = AtProductStep();
        var surveys = app.Host.Services.Surveys;
        var history = new List<BarcodeHistoryData>
        {
            new() { triggerSurveyBarcodeId = 71, barcodeNo = Product(0).Code, category = Product(0).Name, productDescription = "Bergquell fresh whole milk 3.5 %" },
            new() { triggerSurveyBarcodeId = 72, barcodeNo = Product(3).Code, category = Product(3).Name, productDescription = "Alpenhof creamery butter" },
        };
        // The milk was reported already for this attempt of the entry.
        var attempt = surveys.GetSurveyData().completedCount + 1;
        var location = app.Host.Services.Offline.SurveyItems.ProductFileLocation(app.Session.TriggerSurveyId);
        // The attempt is the completed count plus one, so with none completed the milk is stored
        // under attempt 1, the one now running. The file has to be there before the pick, which is
        // checked against it.
        app.Host.Services.Files._ReplaceFile(new SurveyItemResponses
        {
            triggerSurveyId = app.Session.TriggerSurveyId,
            products = [new ProductData { categoryName = Product(0).Name, productDescription = history[0].productDescription, attemptedCount = attempt }],
        }, location, true, false);

        app.Host.Host.Run(() =>
        {
            // The list is handed to the screen directly, as the server has no history to give. The
            // screen opens before the selection screen closes.
            app.Host.Services.Navigation!.Open<BarcodeHistoryScreen>()!._ShowAllBarcodes(history);
            app.Host.Services.Navigation!.Close<BarcodeSelectionScreen>();
        });
        app.Host.Step();
        var screen = app.Host.Screen<BarcodeHistoryScreen>();
        Assert.Equal(2, screen.Options.Count);
        app.Host.Host.Click(screen.Options[pick].Toggle);
        app.Host.Click(BarcodeHistoryScreen.ContinueButtonName);
        app.Host.Step(2);

        if (used)
        {
            Assert.Equal(SurveyItemFileGenerator.ProductUsedBody, app.Host.AlertOne.BodyText);
            Assert.False(app.Host.IsShown<SurveyScreen>());
            // A refused pick must not mark the product as coming from the history, or the next
            // one, scanned or typed, could be taken for a history product.
            Assert.False(surveys._isBarcodeHistory);
            return;
        }
        app.Host.WaitUntilShown<SurveyScreen>(20);
        var product = surveys.confirmedProduct!;
        // The id 72 belongs to the second entry, so the confirmed product is the one clicked and
        // keeps its history id.
        Assert.Equal((TriggerSurveyBarcode.FromHistory, 72, Product(3).Code), (product.inputSourceType, product.triggerSurveyBarcodeId, product.barcodeNo));
        Assert.True(surveys._isBarcodeHistory);
        // The history file now holds the list the screen showed, for the next offline day.
        var stored = File.ReadAllText(Path.Combine(app.DataPath, OfflineJsonParser.ResourcesFolder, app.Session.RespondantId.ToString(),
            StoreKeys.GetBarcodeHistory, StoreKeys.GetBarcodeHistory + StoreKeys.FileExtension));
        Assert.Contains("\"triggerSurveyBarcodeId\":72", stored);
    }

    /// <summary>
    /// Names rather than types, because the test finds each panel by comparing GetType().Name;
    /// nameof keeps them right when a class is renamed.
    /// </summary>
    public static TheoryData<string> ProductScreens => new() { nameof(ScanBarcode), nameof(TypeBarcode), nameof(BarCodeDetailsScreen), nameof(BarcodeHistoryScreen) };

    [Theory]
    [MemberData(nameof(ProductScreens))]
    public void No_sync_offer_interrupts_a_product_screen_though_answers_wait(string screen)
    {
        using var app = AtProductStep();
        var navigation = app.Host.Services.Navigation!;
        app.Host.Host.Run(() =>
        {
            // Stores an answer that waits for the sync. Without it there would be nothing to
            // offer, and the first check would pass for no reason.
            app.Host.Services.Offline._SaveSurveyAnswers(app.Session.QuestionnaireId, app.Session.TriggerSurveyId, "{\"questionAnswerList\":[]}");
            navigation.Close<BarcodeSelectionScreen>();
            // The panel is activated directly, without its usual way in, so that all four screens
            // can be tested in the same way.
            app.Host.Screens.Activate(app.Host.Screens.AllPanels.First(p => p.GetType().Name == screen));
        });
        app.Host.Step();
        var calendar = app.Home.CalenderView.Calendar;

        app.Host.Host.Run(calendar.SyncRemainingAnsFiles);
        Assert.False(app.Host.AlertTwo.IsActive);

        // The same offer is made once the product screen is gone.
        app.Host.Host.Run(() => app.Host.Screens.Deactivate(app.Host.Screens.AllPanels.First(p => p.GetType().Name == screen)));
        app.Host.Step();
        app.Host.Host.Run(calendar.SyncRemainingAnsFiles);
        // Gives the earlier check its worth: the same call with the same waiting answer does raise
        // the offer, so the product screen alone held it back.
        Assert.True(app.Host.AlertTwo.IsActive);
    }
}
