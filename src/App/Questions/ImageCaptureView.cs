using System.Collections;
using PanelDiary.App.Platform;
using PanelDiary.App.Survey;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>
/// A photo question: the camera's live picture with a capture button; a capture freezes the picture as the
/// photo, stops the camera and shows a recapture button. Next reads "Skip" while no photo is held and
/// "Submit" once one is. The photo is kept as PNG, scaled to <see cref="PhotoSize"/> and encoded on a worker,
/// and answered as its Base64 text.
/// </summary>
public class ImageCaptureView : QuestionView
{
    public const string CaptureButtonName = "Btn-Capture";
    public const string RecaptureButtonName = "Btn-Recapture";
    public const string LiveAreaName = "Img-CameraLive";
    public const string PhotoAreaName = "Img-CameraPhoto";
    public const string CameraMessageName = "Lbl-CameraMessage";
    public const string CaptureText = "Capture";
    public const string RecaptureText = "Recapture";
    public const string StartingText = "Starting the camera...";
    public const float PictureHeight = 300;

    private readonly Panel _liveArea;
    private readonly ImageView _cameraRendererView;
    private readonly TextLabel _cameraMessage;
    private readonly Panel _photoArea;
    private readonly ImageView _cameraCapturedView;
    private readonly Button _captureButton;
    private readonly Button _recaptureButton;

    private byte[]? _bytes;
    private Coroutine? _CaptureImageRoutine;
    private ICameraFeed? _webCamTexture;
    private Button? mCaptureBtn;
    private int orient;
    private int optionID;
    private string quesDesc = "";
    private QuestionType quesType = QuestionType.ImageCapture;

    // Counts captures, so a PNG that arrives after a recapture (or after the view was cleared) is dropped.
    private int _capture;
    private bool _encoding;
    // Next was pressed while the photo was still being made into a PNG: the run moves on once it is ready.
    private bool _nextWhenEncoded;

    public ImageCaptureView() : base(nameof(ImageCaptureView))
    {
        _liveArea = StubHolder.AddChild(new Panel("Area-CameraLive") { BackgroundColor = Color.Black, Height = PictureHeight, ClipChildren = true });
        _cameraRendererView = _liveArea.AddChild(new ImageView(LiveAreaName) { PreserveAspect = true, RaycastTarget = false });
        _cameraMessage = _liveArea.AddChild(AppTheme.Label(CameraMessageName, StartingText, AppTheme.SmallSize, align: TextAlign.Center, color: Color.White));
        _cameraMessage.Anchor = Anchors.Center(360, 80);
        _photoArea = StubHolder.AddChild(new Panel("Area-CameraPhoto") { BackgroundColor = Color.Black, Height = PictureHeight, ClipChildren = true });
        _cameraCapturedView = _photoArea.AddChild(new ImageView(PhotoAreaName) { PreserveAspect = true, RaycastTarget = false });
        var buttons = StubHolder.AddChild(new UIObject("CameraButtons") { ChildLayout = ChildLayout.Horizontal, Spacing = 12, Height = AppTheme.ButtonHeight });
        _captureButton = buttons.AddChild(AppTheme.PrimaryButton(CaptureButtonName, CaptureText));
        _captureButton.Width = Size.Stretch();
        _captureButton.Clicked += () => CaptureImage(_captureButton);
        _recaptureButton = buttons.AddChild(AppTheme.QuietButton(RecaptureButtonName, RecaptureText));
        _recaptureButton.Width = Size.Stretch();
        _recaptureButton.Clicked += RecaptureImage;
        _recaptureButton.SetActive(false);
        _photoArea.SetActive(false);
    }

    /// <summary>The photo as PNG; null while none is held.</summary>
    public byte[]? PhotoPng => _bytes;

    /// <summary>The camera feed in use; null while the camera is off.</summary>
    public ICameraFeed? CameraFeed => _webCamTexture;

    /// <summary>The turn the photo is shown with: minus the camera's video rotation angle when it was taken.</summary>
    public int Orientation => orient;

    /// <summary>True from a capture until its PNG is ready.</summary>
    public bool IsEncoding => _encoding;

    public override void GenerateQuestionStub(ISurveyQuestion question)
    {
        if (question.Options is not { Count: > 0 } options)
            throw new InvalidOperationException("Options cannot be null or empty for Image Capture Type");
        _liveArea.SetActive(true);
        _photoArea.SetActive(false);
        optionID = options[0].id;
        quesType = question.QuestionType;
        quesDesc = question.QuestionDesc;
    }

    public override void ToggleVisibility(bool visible)
    {
        base.ToggleVisibility(visible);
        if (!visible)
        {
            _nextWhenEncoded = false;
            // What comes next reads "Submit" again (a photo question there sets its own caption).
            _StopCamera();
            ShowSubmitCaption();
            return;
        }
        // With a photo shown there is no live picture to take: only recapture goes on from there.
        _captureButton.Interactable = _bytes == null && !_encoding;
        ApplyCaption();
        // The run screen resets its caption when it is shown, at the end of the frame it opened in.
        CurrentLoop?.AtEndOfFrame(() =>
        {
            if (ActiveInHierarchy) ApplyCaption();
        });
        if (_bytes != null || _encoding) return; // the photo is shown: no live picture to run
        _StopCamera();
        _webCamTexture = Services.Device.Camera.Open();
        _webCamTexture.Start();
        ShowLivePicture();
    }

    protected override void Update(float deltaTime)
    {
        // The live texture appears with the camera's first frame; its pixels follow the frames by themselves.
        if (_webCamTexture != null && _liveArea.ActiveSelf) ShowLivePicture();
        FitTurned(_cameraRendererView, _liveArea);
        FitTurned(_cameraCapturedView, _photoArea);
    }

    // A picture turned a quarter is fitted into the area's sides swapped, so that, turned, it fills the
    // area's height instead of reaching past it.
    private static void FitTurned(ImageView view, UIObject area)
    {
        var quarter = ((int)Math.Round(view.Rotation / 90) % 2) != 0;
        var anchor = quarter ? Anchors.Center(area.Rect.Height, area.Rect.Width) : Anchors.Fill();
        if (view.Anchor != anchor) view.Anchor = anchor;
    }

    private void ShowLivePicture()
    {
        var feed = _webCamTexture!;
        var texture = feed.Texture;
        if (!ReferenceEquals(_cameraRendererView.Texture, texture)) _cameraRendererView.Texture = texture;
        var turn = -feed.VideoRotationAngle;
        if (_cameraRendererView.Rotation != turn) _cameraRendererView.Rotation = turn;
        var message = feed.Problem ?? (texture == null ? StartingText : "");
        if (_cameraMessage.Text != message) _cameraMessage.Text = message;
        _cameraMessage.SetActive(message.Length > 0);
    }

    /// <summary>The capture button: freezes the current frame as the photo.</summary>
    public void CaptureImage(Button pressed)
    {
        if (_webCamTexture?.CurrentFrame == null) return; // nothing to take yet
        mCaptureBtn = pressed;
        ShowSubmitCaption();
        _recaptureButton.SetActive(true);
        CurrentLoop?.StopCoroutine(_CaptureImageRoutine);
        _CaptureImageRoutine = StartCoroutine(_CaptureImage());
    }

    private IEnumerator _CaptureImage()
    {
        mCaptureBtn!.Interactable = false;
        var frame = _webCamTexture!.CurrentFrame!;
        orient = -frame.RotationAngle;
        var capture = ++_capture;
        _encoding = true;
        yield return CurrentLoop!.EndOfFrame();
        _cameraCapturedView.Texture = new Texture(frame.Width, frame.Height, frame.Rgba);
        _cameraCapturedView.Rotation = orient;
        _photoArea.SetActive(true);
        _liveArea.SetActive(false);
        _StopCamera();
        _EncodePhoto(frame, capture);
    }

    // Scaling and PNG encoding take tens of milliseconds for a camera-sized picture: on a worker, the
    // result handed back to the frame loop.
    private void _EncodePhoto(CameraFrame frame, int capture)
    {
        var loop = CurrentLoop!;
        var encoder = Services.Device.ImageEncoder;
        var photos = Math.Max(1, Services.Screens?.GetPanel<SurveyScreen>()?.GeneratedViews.Count(v => v is ImageCaptureView) ?? 1);
        loop.TrackBackgroundWork(Task.Run(() =>
        {
            byte[]? png = null;
            string? failure = null;
            try
            {
                var (w, h) = PhotoSize.For(frame.Width, frame.Height, photos, encoder);
                var pixels = w == frame.Width && h == frame.Height ? frame.Rgba : RgbaScaler.Scale(frame.Rgba, frame.Width, frame.Height, w, h);
                png = encoder.EncodePng(w, h, pixels, opaque: true);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                failure = e.Message;
            }
            loop.Post(() => _PhotoEncoded(capture, png, failure));
        }));
    }

    private void _PhotoEncoded(int capture, byte[]? png, string? failure)
    {
        if (capture != _capture) return;
        _encoding = false;
        var next = _nextWhenEncoded;
        _nextWhenEncoded = false;
        if (png != null)
        {
            _bytes = png;
            var run = Services.Screens?.GetPanel<SurveyScreen>();
            if (next && ActiveInHierarchy && run != null && ReferenceEquals(run.ActiveView, this)) run._OnSubmitBtnClick();
            return;
        }
        Debug.LogError("The photo of question " + _activeQuestion.QuestionId + " could not be made into a PNG: " + failure);
        RecaptureImage();
    }

    /// <summary>The recapture button: drops the photo and runs the live picture again.</summary>
    public void RecaptureImage()
    {
        CurrentLoop?.StopCoroutine(_CaptureImageRoutine);
        _CaptureImageRoutine = null;
        _capture++;
        _encoding = false;
        _nextWhenEncoded = false;
        _bytes = null;
        _cameraCapturedView.Texture = null;
        _recaptureButton.SetActive(false);
        _photoArea.SetActive(false);
        _liveArea.SetActive(true);
        ToggleVisibility(true);
    }

    public override bool IsQuestionAnswered() => _bytes != null;

    /// <summary>
    /// A photo recorded before (a run continued from its savepoint) comes back as the taken photo, with
    /// recapture to take another; an answer that is no picture leaves the camera live, with a log line.
    /// </summary>
    public override void ShowRecordedAnswer(QuestionAnswerList.AnswerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.answerList is not [{ answer: { Length: > 0 } answer }, ..]) return;
        byte[] png;
        Texture picture;
        try
        {
            png = Convert.FromBase64String(answer);
            picture = Services.Device.Images.Decode(png);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            Debug.LogWarning("The recorded photo of question " + _activeQuestion.QuestionId + " cannot be shown again: " + e.Message);
            return;
        }
        CurrentLoop?.StopCoroutine(_CaptureImageRoutine);
        _CaptureImageRoutine = null;
        _capture++;
        _encoding = false;
        _nextWhenEncoded = false;
        _StopCamera();
        _bytes = png;
        orient = 0; // the recorded PNG is stored upright
        _cameraCapturedView.Texture = picture;
        _cameraCapturedView.Rotation = 0;
        _photoArea.SetActive(true);
        _liveArea.SetActive(false);
        _recaptureButton.SetActive(true);
        _captureButton.Interactable = false;
    }

    public override void RecordAnswer()
    {
        var answer = _bytes == null ? "" : Convert.ToBase64String(_bytes);
        Report(new QuestionAnswerList.AnswerData([new QuestionAnswerList.AnswerList(optionID, quesType, answer, null)]));
    }

    /// <summary>
    /// While the photo is still being made into a PNG (a few frames) Next does not move yet: the press is
    /// kept and carried out once the PNG is ready, so a quick Capture and Submit takes the photo along.
    /// </summary>
    public override bool CanMoveToNextQuestion
    {
        get
        {
            if (!_encoding) return base.CanMoveToNextQuestion;
            _nextWhenEncoded = true;
            return false;
        }
        set { }
    }

    public override void DestroyQuestionsStub()
    {
        CurrentLoop?.StopCoroutine(_CaptureImageRoutine);
        _CaptureImageRoutine = null;
        _capture++;
        _encoding = false;
        _nextWhenEncoded = false;
        _bytes = null;
        _StopCamera();
        _cameraRendererView.Texture = null;
        _cameraCapturedView.Texture = null;
    }

    protected override void OnDestroyed() => _StopCamera();

    private void _StopCamera()
    {
        _webCamTexture?.Dispose();
        _webCamTexture = null;
    }

    private void ApplyCaption()
    {
        if (_bytes != null || _encoding) ShowSubmitCaption();
        else Services.Screens?.GetPanel<SurveyScreen>()?.UpdateSubmitButtonText();
    }

    private void ShowSubmitCaption() => Services.Screens?.GetPanel<SurveyScreen>()?.RevertSubmitButtonText();
}
