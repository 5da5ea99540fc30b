/*
 * Drives the photo question end to end: a respondent captures, recaptures or skips, the run is
 * submitted and synced, and what the server stored is decoded and compared with the picture fed to
 * the camera. A test first writes a picture into a temporary folder, then calls _Start, which
 * launches the app with that folder as its camera and prepares the questionnaire, then _Open,
 * which needs the _app that _Start has set. Camera start and PNG encoding run in the background,
 * so _Settle has to come between a press that triggers them and the checks on the view.
 * _SubmitAndSync is called last, once the run shows its end.
 */
using System.Text.Json;
using PanelDiary.App.Questions;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.App.Tests.Net;
using PanelDiary.App.Tests.Projects;
using PanelDiary.Desktop.Platform;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Tests.Camera;

/// <summary>
/// The photo question as the panel server sends it (question 2028 of the demo product questionnaire), run
/// in an ad-hoc questionnaire of the diary project with the image-folder camera, the answers synced to the
/// server and read back from what it stored.
/// </summary>
public sealed class PhotoQuestionTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>, IDisposable
{
    private const int PhotoQuestionId = 2028;
    private const int AdhocQuestionnaireId = 203;
    private static readonly (byte, byte, byte) Green = (20, 200, 40);

    private readonly PanelAccounts _accounts = new(server);
    /// <summary>
    /// xUnit makes a new instance per test case, so each case gets a folder of its own and no
    /// picture from another case can slip into the camera's sequence.
    /// </summary>
    private readonly string _folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "paneldiary-photo-" + Guid.NewGuid().ToString("N"))).FullName;
    /// <summary>
    /// Set by _Start instead of the constructor, because respondent, frame size and questions
    /// differ per test. It is still null when a test fails earlier, hence the null check in
    /// Dispose.
    /// </summary>
    private ProjectsApp _app = null!;

    public void Dispose()
    {
        // The app goes before the folder, since its camera plays the pictures from there.
        _app?.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private SurveyScreen Run => _app.Host.Screen<SurveyScreen>();
    /// <summary>
    /// Looked up at each use, so after the run moves on it gives the next question's view; a test
    /// that needs the earlier one must keep its own reference. The cast throws when another kind of
    /// question is active, which makes every read a check as well.
    /// </summary>
    private ImageCaptureView View => (ImageCaptureView)Run.ActiveView!;

    /// <summary>The app with its camera playing the folder at the size given, the demo details downloaded, and a questionnaire of the server's photo question.</summary>
    /// <remarks>Started in the test's own flow (not inside an awaited helper), where its services are the current ones.</remarks>
    private SurveyQuestionnaireData _Start((int Id, string Email) respondent, int width, int height, params bool[] mandatory)
    {
        // The frame size is set here and not taken from the picture file: an 8 x 8 picture can be
        // played as 4000 x 3000 frames, as the size cases do.
        _app = ProjectsApp.Start(server, respondent.Id, respondent.Email, cameraFolder: _folder,
            camera: new ImageFolderCameraOptions { Width = width, Height = height, SecondsPerPicture = 3 });
        _app.ShowProjectSelection();
        var details = _app.DetailsFile(PanelAccounts.DiaryProjectId);
        var questionnaires = details.questionnaireList!;
        var photo = questionnaires.Single(q => q.questionnaireId == DemoProductQuestionnaire).trnQuestions!.Single(q => q.questionId == PhotoQuestionId);
        // Guards the demo data: the copies below only open as camera views while question 2028 has
        // the photo type, 7.
        Assert.Equal(7, photo.questionTypeId);
        var adhoc = questionnaires.Single(q => q.questionnaireId == AdhocQuestionnaireId);
        adhoc.trnQuestions = mandatory.Select((m, i) =>
        {
            // The round trip through JSON gives each copy its own object, so changing the id,
            // order or mandatory flag of one touches neither the source question nor the other
            // copies.
            var copy = StoreJson.Deserialize<TrnQuestion>(StoreJson.Serialize(photo))!;
            // One flag gives question 2028 alone; two flags give 2028 and 3028, in sequence 1 and
            // 2.
            copy.questionId = PhotoQuestionId + 1000 * i;
            copy.questionSequence = i + 1;
            copy.ismandatory = m ? 1 : 0;
            return copy;
        }).ToList();
        _app.Session.ActiveProject = new ProjectDetail { projectId = PanelAccounts.DiaryProjectId, projectName = "Grocery Diary" };
        return adhoc;
    }

    private const int DemoProductQuestionnaire = 202;

    /// <summary>
    /// Shows the questionnaire by building its questions directly, without clicking through the
    /// project screens. The session gets its survey ids before the build, and the build must report
    /// true; two frames and a _Settle then bring the first question up with its camera running.
    /// </summary>
    private void _Open(SurveyQuestionnaireData questionnaire)
    {
        _app.Session.SetQuestionnaireSurveyId(questionnaire.questionnaireId);
        _app.Session.SetTriggerSurveyId(0);
        Assert.True(_app.Host.Services.Surveys._BuildQuestions(questionnaire, () => { }, 0));
        _app.Host.Step(2);
        _Settle();
    }

    /// <summary>
    /// Three things must be quiet together: background work, work posted back to the loop, and the
    /// view's encoding. Checking background work alone could end the wait while a finished result
    /// is still queued for the loop. A view that is no photo question, or no view at all, counts as
    /// not encoding, so the wait also ends on the end page.
    /// </summary>
    private void _Settle() => _app.Host.WaitUntil(() => _app.Host.Loop.PendingBackgroundWork == 0 && !_app.Host.Loop.HasPostedWork
        && (Run.ActiveView is not ImageCaptureView v || !v.IsEncoding), what: "the camera and the photo to be ready");

    /// <summary>Done, then the sync: what the server stored for the respondent.</summary>
    private List<JsonElement> _SubmitAndSync()
    {
        _app.Host.Click(SurveyScreen.DoneButtonName);
        // Whatever Done started must be finished before the sync, or the sync could run ahead of
        // the response it is meant to send.
        _app.Settle();
        _app.Offline._ManualSync();
        _app.Settle();
        // Clone detaches the element from its JsonDocument, so the list stays valid without anyone
        // holding on to the documents.
        return _accounts.ResponseBodies(_app.Session.RespondantId).Select(b => JsonDocument.Parse(b).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// Single demands exactly one answer per question: a skipped photo must be stored as one empty
    /// text, not as a missing entry.
    /// </summary>
    private static List<string> StoredAnswers(JsonElement body) => body.GetProperty("questionAnswerList").EnumerateArray()
        .Select(q => q.GetProperty("answerList").EnumerateArray().Single().GetProperty("answer").GetString()!).ToList();

    /// <summary>
    /// The caption list starts with the one read before any step. A capture or recapture adds the
    /// caption that follows it, a plain next adds "warned" only if the mandatory alert came up, and
    /// capture+next adds nothing. So the steps "next capture next" on a mandatory question read
    /// Skip, warned, Submit.
    /// </summary>
    public static TheoryData<bool, string, string, string> StepCases => new()
    {
        // mandatory, the respondent's steps, the Next caption after each step (the first before any), what is stored
        { false, "next", "Skip", "" },
        { false, "capture next", "Skip Submit", "photo" },
        { false, "capture recapture next", "Skip Submit Skip", "" },
        { false, "capture recapture capture next", "Skip Submit Skip Submit", "photo" },
        { true, "next capture next", "Skip warned Submit", "photo" },
        { true, "capture recapture next capture next", "Skip Submit Skip warned Submit", "photo" },
        // Submit pressed in the frame of the capture, while the photo is still being made into a PNG.
        { false, "capture+next", "Skip", "photo" },
        { true, "capture+next", "Skip", "photo" },
        { true, "next capture recapture capture+next", "Skip warned Submit Skip", "photo" },
    };

    /// <summary>Capture, then Next <paramref name="presses"/> times, all in one frame: the PNG is not made before the next frame.</summary>
    private void _CaptureAndPressNext(int presses)
    {
        var host = _app.Host.Host;
        // The rectangles read below are where the pointer events land, so the layout has to be
        // current first.
        host.Loop.UpdateLayout();
        var capture = host.Root.FindAll(o => o.Name == ImageCaptureView.CaptureButtonName && o.IsVisible).Single().Rect;
        var next = host.Root.FindAll(o => o.Name == SurveyScreen.NextButtonName && o.IsVisible).Single().Rect;
        var input = new List<InputEvent> { InputEvent.PointerDown(capture.CenterX, capture.CenterY), InputEvent.PointerUp(capture.CenterX, capture.CenterY) };
        // Every press is a full down and up, queued behind the capture's own pair. With two
        // presses the frame gets six events in this order.
        for (var i = 0; i < presses; i++)
            input.AddRange([InputEvent.PointerDown(next.CenterX, next.CenterY), InputEvent.PointerUp(next.CenterX, next.CenterY)]);
        host.RunFrame([.. input]);
        // Proves that the presses really fell into the encoding. Without this check a photo
        // finished early would let the tests pass without touching the case they are for.
        Assert.True(View.IsEncoding);
    }

    [Theory]
    [MemberData(nameof(StepCases))]
    public async Task Skip_Submit_and_recapture_as_the_respondent_goes_and_the_server_stores_the_photo_or_the_empty_text(
        bool mandatory, string steps, string captions, string stored)
    {
        // Picture and camera frame are both 64 x 48 and of one colour, so the stored photo can be
        // compared pixel for pixel, with no scaling in between.
        File.WriteAllBytes(Path.Combine(_folder, "a.png"), CameraApp.Encoder.EncodePng(64, 48, CameraApp.Solid(64, 48, Green), opaque: true));
        var questionnaire = _Start(await _accounts.NewRespondentAsync(), 64, 48, mandatory);
        _Open(questionnaire);

        var seen = new List<string> { Run.SubmitCaption };
        Assert.True(View.CameraFeed!.IsPlaying);
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "capture":
                    _app.Host.Click(ImageCaptureView.CaptureButtonName);
                    _Settle();
                    // The photo replaces the live picture, and the camera is released.
                    Assert.True(_app.Host.Host.IsVisible(ImageCaptureView.PhotoAreaName));
                    Assert.False(_app.Host.Host.IsVisible(ImageCaptureView.LiveAreaName));
                    Assert.True(_app.Host.Host.IsVisible(ImageCaptureView.RecaptureButtonName));
                    Assert.Null(View.CameraFeed);
                    Assert.NotNull(View.PhotoPng);
                    seen.Add(Run.SubmitCaption);
                    break;
                case "recapture":
                    _app.Host.Click(ImageCaptureView.RecaptureButtonName);
                    _Settle();
                    Assert.False(_app.Host.Host.IsVisible(ImageCaptureView.PhotoAreaName));
                    Assert.False(_app.Host.Host.IsVisible(ImageCaptureView.RecaptureButtonName));
                    Assert.True(_app.Host.Host.IsVisible(ImageCaptureView.LiveAreaName));
                    Assert.True(View.CameraFeed!.IsPlaying);
                    Assert.Null(View.PhotoPng);
                    seen.Add(Run.SubmitCaption);
                    break;
                case "capture+next":
                    // No caption is recorded here. The press made during encoding takes effect
                    // once the photo is ready, so the wait that follows may already end on the
                    // next page.
                    _CaptureAndPressNext(1);
                    _Settle();
                    break;
                case "next":
                    _app.Host.Click(SurveyScreen.NextButtonName);
                    // The alert is expected only for a mandatory question without a photo. Closing
                    // it must leave the same question on screen; an alert that turns up elsewhere
                    // adds a "warned" and breaks the comparison of captions.
                    if (_app.Host.AlertOne.IsActive)
                    {
                        Assert.Equal(QuestionView.MandatoryBodyFallback, _app.Host.AlertOne.BodyText);
                        _app.Host.Click(AlertMessageOne.CloseButtonName);
                        Assert.IsType<ImageCaptureView>(Run.ActiveView);
                        seen.Add("warned");
                    }
                    break;
            }
        }
        Assert.True(Run.IsEndShown);
        // Comparing the whole sequence also catches a warning that is missing, added or out of
        // place.
        Assert.Equal(captions, string.Join(' ', seen));

        var body = Assert.Single(_SubmitAndSync());
        var answer = Assert.Single(StoredAnswers(body));
        if (stored.Length == 0)
        {
            Assert.Equal("", answer);
            return;
        }
        var photo = new StbImageDecoder().Decode(Convert.FromBase64String(answer));
        Assert.Equal((64, 48), (photo.Width, photo.Height));
        // PNG is lossless, so exact equality is the right test even after encoding, Base64, the
        // upload and the server's storage.
        Assert.Equal(CameraApp.Solid(64, 48, Green), photo.Rgba);
    }

    [Fact]
    public async Task Submit_pressed_twice_while_the_photo_is_made_moves_on_one_question_and_keeps_the_photo()
    {
        File.WriteAllBytes(Path.Combine(_folder, "a.png"), CameraApp.Encoder.EncodePng(64, 48, CameraApp.Solid(64, 48, Green), opaque: true));
        _Open(_Start(await _accounts.NewRespondentAsync(), 64, 48, true, true));

        _CaptureAndPressNext(2);
        // Read before _Settle, while the run still waits for the encoding, so this is the view of
        // question 2028.
        var first = View;
        _Settle();

        // The second photo question, with its camera live; the first kept its photo.
        Assert.NotSame(first, View);
        // Both presses were aimed at question 2028 and only one may count: the run stands on 3028,
        // not on the end page.
        Assert.Equal(PhotoQuestionId + 1000, View.ActiveQuestion.QuestionId);
        Assert.NotNull(first.PhotoPng);
        Assert.True(View.CameraFeed!.IsPlaying);
        Assert.False(Run.IsEndShown);

        _CaptureAndPressNext(1);
        _Settle();
        Assert.True(Run.IsEndShown);
        var body = Assert.Single(_SubmitAndSync());
        Assert.All(StoredAnswers(body), a => Assert.Equal(CameraApp.Solid(64, 48, Green), new StbImageDecoder().Decode(Convert.FromBase64String(a)).Rgba));
    }

    /// <summary>
    /// The longer side is limited to 1280 and the ratio is kept. 4000 x 3000 shrinks by 0.32 to
    /// 1280 x 960 and 1600 x 400 by 0.8 to 1280 x 320, while 960 x 1280 already fits and stays as
    /// it is.
    /// </summary>
    public static TheoryData<int, int, int, int> SizeCases => new()
    {
        // camera frame → photo kept
        { 64, 48, 64, 48 },
        { 1280, 960, 1280, 960 },
        { 4000, 3000, 1280, 960 },
        { 960, 1280, 960, 1280 },
        { 1600, 400, 1280, 320 },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public async Task A_photo_from_the_image_folder_camera_decodes_to_the_frame_or_to_the_largest_size_kept(int width, int height, int photoWidth, int photoHeight)
    {
        File.WriteAllBytes(Path.Combine(_folder, "a.png"), CameraApp.Encoder.EncodePng(8, 8, CameraApp.Solid(8, 8, Green), opaque: true));
        _Open(_Start(await _accounts.NewRespondentAsync(), width, height, false));
        // Makes sure that the camera delivers the size asked for; otherwise a small photo could
        // come from a small frame and not from the limit.
        Assert.Equal((width, height), (View.CameraFeed!.CurrentFrame!.Width, View.CameraFeed.CurrentFrame.Height));

        _app.Host.Click(ImageCaptureView.CaptureButtonName);
        _Settle();

        var photo = new StbImageDecoder().Decode(View.PhotoPng!);
        Assert.Equal((photoWidth, photoHeight), (photo.Width, photo.Height));
    }

    [Fact]
    public async Task Two_photos_of_pure_noise_in_one_questionnaire_still_reach_the_server_under_its_body_limit()
    {
        // Noise is what PNG cannot shrink: at the camera's full size the two answers alone would be about 9.8 MB.
        var random = new Random(5);
        // Opaque pixels take 3 bytes each in the PNG: 1280 * 960 * 3 = 3,686,400 bytes, or
        // 4,915,200 characters as Base64, and twice that for two questions. The fixed seed makes
        // the same noise on every run.
        var noise = new byte[1280 * 960 * 4];
        random.NextBytes(noise);
        for (var p = 3; p < noise.Length; p += 4) noise[p] = 255;
        File.WriteAllBytes(Path.Combine(_folder, "noise.png"), CameraApp.Encoder.EncodePng(1280, 960, noise, opaque: true));
        _Open(_Start(await _accounts.NewRespondentAsync(), 1280, 960, true, true));

        var sizes = new List<(int, int)>();
        for (var i = 0; i < 2; i++)
        {
            _app.Host.Click(ImageCaptureView.CaptureButtonName);
            _Settle();
            var png = View.PhotoPng!;
            var photo = new StbImageDecoder().Decode(png);
            sizes.Add((photo.Width, photo.Height));
            // The budget is shared by the questionnaire's two photo questions, so each may use
            // half. It is measured in Base64 length, the form that goes into the body. The lower
            // bound of 90 % keeps the photo from being shrunk much further than needed.
            Assert.InRange(PhotoSize.Base64Length(png.Length), PhotoSize.PhotoBudgetBytes / 2 * 0.9, PhotoSize.PhotoBudgetBytes / 2);
            _app.Host.Click(SurveyScreen.NextButtonName);
            _Settle();
        }
        // Shrinking must keep the 4:3 shape; the last argument compares to two decimal places,
        // which leaves room for sides rounded to whole pixels.
        Assert.All(sizes, s => Assert.Equal(4.0 / 3, (double)s.Item1 / s.Item2, 2));

        var body = Assert.Single(_SubmitAndSync());
        Assert.Equal(2, StoredAnswers(body).Count(a => a.Length > 0));
        Assert.True(body.GetRawText().Length < PhotoSize.ServerBodyLimitBytes);
        // Nothing may be left waiting in the respondent's folder after the sync.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(_app.RespondentFolder, StoreKeys.CreateQuestionnaireResponse)));
    }
}
