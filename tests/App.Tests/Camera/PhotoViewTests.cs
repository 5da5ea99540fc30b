/*
 * Checks what the photo question draws and how it behaves as the respondent moves through a run,
 * with questionnaires built in memory and pictures played by the folder camera. A test adds its
 * pictures first, then _Open builds the run and waits for the camera, and clicks move it on from
 * there. Drawing is checked through the renderer's commands, which _Drawn looks up by the name of
 * the area; state is checked on the view and on the run's caption and answers. The view holds
 * either a live camera or a photo, and several tests follow the change from one to the other.
 */
using PanelDiary.App.Questions;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine.Rendering;
using static PanelDiary.App.Tests.Questionnaire.Questionnaires;

namespace PanelDiary.App.Tests.Camera;

/// <summary>What the photo question draws and how it goes with the run's Next and Back; no server needed here.</summary>
public sealed class PhotoViewTests : IDisposable
{
    /// <summary>
    /// Two clearly different colours, so a single pixel tells which picture a frame came from.
    /// </summary>
    private static readonly (byte, byte, byte) Red = (220, 20, 30), Blue = (30, 40, 210);
    private readonly CameraApp _app = CameraApp.Start();

    /// <summary>
    /// Nobody signs in here, so the session is given its respondent, project and language by hand
    /// before a test opens a questionnaire.
    /// </summary>
    public PhotoViewTests()
    {
        _app.Host.Session.MaiId = "r@example.org";
        _app.Host.Session.RespondantId = 42;
        _app.Host.Session.ActiveProject = new ProjectDetail { projectId = 7, projectName = "Test Project" };
        _app.Host.Services.Labels.SetLanguageId(English);
    }

    public void Dispose() => _app.Dispose();

    private SurveyScreen Run => _app.Host.Screen<SurveyScreen>();

    private void _Open(params TrnQuestion[] questions)
    {
        var questionnaire = Of("Ad-hoc", questions);
        _app.Host.Session.SetQuestionnaireSurveyId(questionnaire.questionnaireId);
        _app.Host.Session.SetTriggerSurveyId(0);
        Assert.True(_app.Host.Services.Surveys._BuildQuestions(questionnaire, () => { }, 0));
        _app.Host.Step(2);
        _Settle();
    }

    /// <summary>
    /// Waits until the camera's start or the photo's encoding is over, including results still
    /// posted to the loop. With another kind of question active only the loop's own work counts.
    /// </summary>
    private void _Settle() => _app.Host.WaitUntil(() => _app.Host.Loop.PendingBackgroundWork == 0 && !_app.Host.Loop.HasPostedWork
        && (Run.ActiveView is not ImageCaptureView v || !v.IsEncoding), what: "the camera and the photo to be ready");

    /// <summary>
    /// Fails when the area is drawn twice as well as when it is not drawn at all.
    /// </summary>
    private DrawCommand _Drawn(string source) => Assert.Single(_app.Host.Host.Renderer.Commands, c => c.Source == source);

    /// <summary>
    /// The camera's rotation comes from the file name: a.rot90.png is a frame to be turned by -90
    /// to stand upright.
    /// </summary>
    public static TheoryData<string, int> TurnCases => new()
    {
        // picture → the turn both areas are drawn with (minus the camera's rotation)
        { "a.png", 0 },
        { "a.rot90.png", -90 },
        { "a.rot270.png", -270 },
    };

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void The_live_picture_is_the_cameras_texture_and_the_photo_keeps_the_turn_that_stands_it_upright(string picture, int turn)
    {
        _app.Picture(picture, 8, 6, Red);
        _Open(Q(1, 1, 7, "Photo"));
        var view = (ImageCaptureView)Run.ActiveView!;

        var live = _Drawn(ImageCaptureView.LiveAreaName);
        Assert.Same(view.CameraFeed!.Texture, live.Texture);
        Assert.Equal(turn, live.Rotation);
        // Turned, the picture stays inside its area and fills its height or its width.
        var area = _app.Host.Host.Find("Area-CameraLive").Rect;
        // The command's rectangle is the one before turning, so a quarter turn swaps the width and
        // height seen on screen. The remainder is -90 for both -90 and -270, and 0 for the picture
        // that is not turned.
        var quarter = turn % 180 != 0;
        var (shownWidth, shownHeight) = quarter ? (live.Rect.Height, live.Rect.Width) : (live.Rect.Width, live.Rect.Height);
        Assert.InRange(shownWidth, 1, area.Width + 0.01f);
        Assert.InRange(shownHeight, 1, area.Height + 0.01f);
        // At least one side has to touch the area's edge; together with the two range checks this
        // means as large as fits without being cut. The 0.01 allows for float rounding.
        Assert.True(Math.Abs(shownWidth - area.Width) < 0.01f || Math.Abs(shownHeight - area.Height) < 0.01f);
        // The centres must agree whatever the turn, or the turned picture would sit beside its
        // area.
        Assert.Equal((area.X + area.Width / 2, area.Y + area.Height / 2), (live.Rect.X + live.Rect.Width / 2, live.Rect.Y + live.Rect.Height / 2));
        Assert.False(_app.Host.Host.Renderer.Drew(ImageCaptureView.PhotoAreaName));
        Assert.False(_app.Host.Host.IsVisible(ImageCaptureView.CameraMessageName));

        _app.Host.Click(ImageCaptureView.CaptureButtonName);
        _Settle();

        var photo = _Drawn(ImageCaptureView.PhotoAreaName);
        Assert.Equal(turn, photo.Rotation);
        Assert.Equal(turn, view.Orientation);
        // Pixel (32, 24) lies outside the 8 x 6 source picture: the photo has the size of the
        // camera's frame, not that of the file.
        Assert.Equal(Red, CameraApp.At(photo.Texture!.Rgba, photo.Texture.Width, 32, 24));
        Assert.False(_app.Host.Host.Renderer.Drew(ImageCaptureView.LiveAreaName));
    }

    [Fact]
    public void The_photo_is_the_frame_live_at_the_press_not_a_later_one()
    {
        _app.Picture("a.png", 8, 6, Red);
        _app.Picture("b.png", 8, 6, Blue);
        _Open(Q(1, 1, 7, "Photo"));
        // Just past one hold time the camera has gone on from a.png to b.png; the check on the
        // current frame confirms it before the press.
        _app.Host.Advance((float)CameraApp.Hold + 0.1f);
        _Settle();
        var view = (ImageCaptureView)Run.ActiveView!;
        Assert.Equal(Blue, CameraApp.At(view.CameraFeed!.CurrentFrame!, 32, 24));

        _app.Host.Click(ImageCaptureView.CaptureButtonName);
        _Settle();
        // Two more hold times would bring other pictures if the photo still followed the camera.
        // It must stay blue all the same.
        _app.Host.Advance((float)CameraApp.Hold * 2);

        var png = new Desktop.Platform.StbImageDecoder().Decode(view.PhotoPng!);
        Assert.Equal(CameraApp.Solid(CameraApp.FrameWidth, CameraApp.FrameHeight, Blue), png.Rgba);
    }

    [Fact]
    public void An_empty_camera_folder_that_cannot_be_read_says_why_in_the_live_area_and_capture_does_nothing()
    {
        // The name makes it a candidate for the camera, the content cannot be decoded, so the
        // folder ends up without a usable picture.
        File.WriteAllText(Path.Combine(_app.Folder, "broken.png"), "no picture");
        _Open(Q(1, 1, 7, "Photo"));
        var view = (ImageCaptureView)Run.ActiveView!;

        Assert.Equal("The camera folder " + _app.Folder + " holds no PNG or JPEG picture that can be read.",
            _app.Host.Host.TextOf(ImageCaptureView.CameraMessageName));
        // With no live frame there is nothing to capture: the press leaves no photo, no recapture
        // button, and the caption still at Skip.
        _app.Host.Click(ImageCaptureView.CaptureButtonName);
        _Settle();
        Assert.Null(view.PhotoPng);
        Assert.False(_app.Host.Host.IsVisible(ImageCaptureView.RecaptureButtonName));
        Assert.Equal(SurveyScreen.SkipText, Run.SubmitCaption);
    }

    [Fact]
    public void Next_after_a_skipped_photo_reads_Submit_on_the_next_question_and_Back_brings_the_live_picture_again()
    {
        _app.Picture("a.png", 8, 6, Red);
        _Open(Q(1, 1, 7, "Photo"), Q(2, 2, 1, "Shop", ["Market", "Kiosk"]));
        var photoView = (ImageCaptureView)Run.ActiveView!;
        Assert.Equal(SurveyScreen.SkipText, Run.SubmitCaption);

        _app.Host.Click(SurveyScreen.NextButtonName);
        Assert.Equal(2, Run.ActiveView!.ActiveQuestion.QuestionId);
        Assert.Equal(SurveyScreen.SubmitText, Run.SubmitCaption);
        // Off screen, the camera is released.
        Assert.Null(photoView.CameraFeed);

        _app.Host.Click(SurveyScreen.BackButtonName);
        _Settle();
        // Back returns to the same view object, so its camera has to be started anew after being
        // released.
        Assert.Same(photoView, Run.ActiveView);
        Assert.True(photoView.CameraFeed!.IsPlaying);
        Assert.Equal(SurveyScreen.SkipText, Run.SubmitCaption);
    }

    [Fact]
    public void Back_to_a_photo_already_taken_shows_it_with_Submit_and_leaves_the_camera_off()
    {
        _app.Picture("a.png", 8, 6, Red);
        _Open(Q(1, 1, 7, "Photo"), Q(2, 2, 1, "Shop", ["Market", "Kiosk"]));
        var photoView = (ImageCaptureView)Run.ActiveView!;
        _app.Host.Click(ImageCaptureView.CaptureButtonName);
        _Settle();
        // Kept as a reference: the Assert.Same below shows that going on and back neither drops
        // the photo nor encodes it again.
        var png = photoView.PhotoPng;
        _app.Host.Click(SurveyScreen.NextButtonName);
        _app.Host.Click(SurveyScreen.BackButtonName);
        _Settle();

        Assert.Same(png, photoView.PhotoPng);
        Assert.Null(photoView.CameraFeed);
        Assert.Equal(SurveyScreen.SubmitText, Run.SubmitCaption);
        Assert.True(_app.Host.Host.IsVisible(ImageCaptureView.PhotoAreaName));
        Assert.True(_app.Host.Host.IsVisible(ImageCaptureView.RecaptureButtonName));
        // The capture button is still there but takes no press while a photo is shown; Recapture
        // is the way to a new one.
        Assert.False(_app.Host.Host.Find(ImageCaptureView.CaptureButtonName).Interactable);
        // The stored answer is the Base64 text of the very bytes the view holds, as a single
        // entry.
        Assert.Equal(Convert.ToBase64String(png!), Assert.Single(Run.Answers[1].answerList).answer);

        // Recapture from there runs the camera again, and the capture button takes a new photo.
        _app.Host.Click(ImageCaptureView.RecaptureButtonName);
        _Settle();
        Assert.True(_app.Host.Host.Find(ImageCaptureView.CaptureButtonName).Interactable);
        Assert.True(photoView.CameraFeed!.IsPlaying);
        Assert.Equal(SurveyScreen.SkipText, Run.SubmitCaption);
    }
}
