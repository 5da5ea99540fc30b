/*
 * Runs one barcode scan from opening the camera to handing the code over for lookup. OnShow leads
 * online to Initialize, which opens the feed and after StartDelay calls OnScanBtnClick; from then
 * on Update passes frames to _Decode, whose worker posts its result back to _Decoded. A read goes
 * to _CodeRead, which freezes the picture and turns the continue button into DestroyView, and that
 * releases the camera and runs the completion action. View state changes on the loop, with only
 * decoding and PNG encoding on the worker. _Release ends a scan from whatever state it is in.
 */
using System.Collections;
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Platform;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Products;

/// <summary>
/// The scanning view: the camera's live picture read by the barcode decoder on a worker, always the newest
/// frame (older ones are dropped, so decoding never queues behind the camera). A read freezes the frame it
/// came from as the snapshot; continue then looks the code up.
/// </summary>
public class ScanBarcode : BarCodeScanner
{
    public const string RescanButtonName = "Btn-Rescan";
    public const string HeaderName = "Lbl-ScanHeader";
    public const string MessageName = "Lbl-ScanMessage";
    public const string LiveName = "Img-ScanLive";
    public const string ResultName = "Img-ScanResult";
    public const string PulseName = "Pulse";
    public const string ScannedFallback = "Scanned correctly";
    public const float PictureHeight = 420;

    /// <summary>Seconds from the camera's start to the first scan.</summary>
    public const float StartDelay = 0.5f;

    /// <summary>The camera feed with its decoder state, or null when the camera is released.</summary>
    public ICameraFeed? BarcodeScanner;

    private Panel _view = null!;
    private Panel _pictureArea = null!;
    private ImageView _scannerView = null!;
    private ImageView _resultView = null!;
    private Button _btnStart = null!;
    private TextLabel lbl_Header = null!;
    private TextLabel lbl_message = null!;
    private Button _backButton = null!;
    private Panel _pulse = null!;
    public int orient;
    public Action<string, string, CameraFrameSnapshot?, int>? OnDoneLocalRef;

    private readonly BarcodeDecoder _decoder = new();
    /// <summary>
    /// True from OnScanBtnClick until a code is read or _Release runs; Update decodes only while it
    /// is set.
    /// </summary>
    private bool _scanning;
    /// <summary>
    /// True while a worker holds a frame, which keeps decodes to one at a time. _Release leaves it
    /// alone, so a new scan waits until the old worker has reported back.
    /// </summary>
    private bool _decoding;
    private long _lastDecoded;
    private int _secondLooksTried; // of the frame _lastDecoded
    private int _scan; // counts scans, so a result of a stopped scan is dropped
    /// <summary>
    /// Set between a read and the next rescan, continue or hide. It makes OnScanBtnClick return
    /// early, so a press on continue does not start a new scan.
    /// </summary>
    private bool _continueFinishes;
    private bool _awaitingReady; // the camera is started and has not given its first frame yet
    private Coroutine? _startRoutine;

    public ScanBarcode() : base(nameof(ScanBarcode))
    {
        BuildLayout();
    }

    /// <summary>Frames handed to the decoder since the view was made.</summary>
    public int FramesDecoded { get; private set; }

    public bool IsScanning => _scanning;
    public string Header => lbl_Header.Text;
    public string Message => lbl_message.Text;

    public override void OnShow()
    {
        base.OnShow();
        _btnStart.SetActive(false);
        _backButton.Clicked += OnBackBtnClick;
        _StartScanning();
    }

    public override void OnHide()
    {
        base.OnHide();
        _backButton.Clicked -= OnBackBtnClick;
        // Only a read adds this handler, and removing one that is absent does nothing, so hiding
        // works in either state. Left in place, it would run twice after the next read.
        _continueButton.Clicked -= DestroyView;
        _continueFinishes = false;
        _Release();
    }

    private void _StartScanning()
    {
        _continueButton.Text = LabelOr(LabelType.SCAN, "SCAN");
        var services = Services;
        if (services.Session._networkStatus == UserInfo.NetworkStatus.Online)
        {
            Initialize(ScanDone);
            return;
        }
        // Offline no camera is opened: the survey questions are requested with _LandHomePage as
        // the callback, and an external survey also gets an alert.
        services.Offline._DisplaySurveyQuestions(_LandHomePage);
        if (!services.Session.isInternalSurvey)
            services.Navigation?.Alert(LabelType.ERROR, "Error", LabelType.OFFLINE_EXTERNAL_MSG, "You need to be Online to take the survey", MessageType.Error);
    }

    public void Initialize(Action<string, string, CameraFrameSnapshot?, int> OnScanningDone)
    {
        _barCodeValue = "";
        _barCodeType = "";
        OnDoneLocalRef = OnScanningDone;
        _barcodeScreenshot = null;
        _btnStart.Interactable = true;
        _view.SetActive(true);
        _scannerView.SetActive(true);
        _resultView.SetActive(false);
        // Whatever feed is still held must be disposed before a new one is opened, because the
        // field keeps only one and the older could no longer be released.
        _Release();
        BarcodeScanner = Services.Device.Camera.Open();
        BarcodeScanner.Start();
        _SetStatus("Initializing".ToUpperInvariant());
        _awaitingReady = true;
        CurrentLoop?.StopCoroutine(_startRoutine);
        _startRoutine = StartCoroutine(_ScanAfterStart());
    }

    private IEnumerator _ScanAfterStart()
    {
        yield return CurrentLoop!.Seconds(StartDelay);
        // Cleared before the scan starts, so that a later _Release does not try to stop a routine
        // that has already run.
        _startRoutine = null;
        OnScanBtnClick();
    }

    public override void OnScanBtnClick()
    {
        if (_continueFinishes) return; // after a read the main button finishes the view instead
        Debug.Log("Started Scanning now");
        base.OnScanBtnClick();
        Services.Screens?.Deactivate<BarcodeSelectionScreen>(true);
        // The feed is null after a release, so it is opened again here. Start below is also needed
        // for a rescan, since _CodeRead stopped the feed.
        if (BarcodeScanner == null)
        {
            Debug.Log("No valid camera - Click Start");
            BarcodeScanner = Services.Device.Camera.Open();
        }
        _btnStart.Interactable = false;
        _barcodeScreenshot = null;
        _awaitingReady = false;
        BarcodeScanner.Start();
        _resultView.SetActive(false);
        _scannerView.SetActive(true);
        // The new number makes a result still on its way from an earlier scan fail the comparison
        // in _Decoded.
        _scan++;
        _scanning = true;
        // Resetting both values lets the frame on screen count as new, even if the previous scan
        // had already decoded it.
        _lastDecoded = 0;
        _secondLooksTried = 0;
        _SetStatus(LabelOr(LabelType.SCANNING, "SCANNING"));
    }

    /// <summary>The rescan button: a second scan with the camera on again.</summary>
    public void Rescan()
    {
        // The handler and the flag must go before OnScanBtnClick is called, because it returns at
        // once while _continueFinishes is set.
        _continueButton.Clicked -= DestroyView;
        _continueFinishes = false;
        _continueButton.Text = LabelOr(LabelType.SCAN, "SCAN");
        _btnStart.SetActive(false);
        OnScanBtnClick();
    }

    protected override void Update(float deltaTime)
    {
        var feed = BarcodeScanner;
        if (feed == null) return;
        if (_scannerView.ActiveSelf)
        {
            if (!ReferenceEquals(_scannerView.Texture, feed.Texture)) _scannerView.Texture = feed.Texture;
            // The view turns against the camera's rotation: a feed at 90 degrees is shown at -90.
            _scannerView.Rotation = -feed.VideoRotationAngle;
            if (feed.Problem is { } problem && lbl_message.Text != problem) lbl_message.Text = problem;
        }
        // The camera's first frame makes it ready: paused until the scan starts.
        if (_awaitingReady && feed.CurrentFrame != null)
        {
            _awaitingReady = false;
            if (!_scanning) _SetStatus(LabelOr(LabelType.READY_TO_SCAN, "READY TO SCAN"));
        }
        // A new frame is decoded at once; a frame that stays (a still camera) gets its remaining second looks.
        if (_scanning && !_decoding && feed.CurrentFrame is { } frame
            && (frame.Sequence != _lastDecoded || _secondLooksTried < BarcodeDecoder.SecondLooks)) _Decode(frame);
    }

    // The newest frame goes to a worker; the frames that arrive meanwhile are skipped, and the next
    // decode takes whatever is newest when this one is back.
    private void _Decode(CameraFrame frame)
    {
        var loop = CurrentLoop!;
        // The scan number and the encoder are taken here on the loop, so the worker uses the
        // values of the moment the frame was handed over.
        var scan = _scan;
        var encoder = Services.Device.ImageEncoder;
        _decoding = true;
        // The same sequence number means the frame was decoded before. The plain attempt (asIs) is
        // then left out and only another second look is tried.
        var again = frame.Sequence == _lastDecoded;
        if (!again) _secondLooksTried = 0;
        _lastDecoded = frame.Sequence;
        _secondLooksTried++;
        // One second look a frame, taken round: a scene held for a few frames gets all of them.
        var look = FramesDecoded++ % BarcodeDecoder.SecondLooks;
        loop.TrackBackgroundWork(Task.Run(() =>
        {
            BarcodeRead? read = null;
            byte[]? png = null;
            string? failure = null;
            try
            {
                lock (_decoder) read = _decoder.Decode(frame.Luminance(), frame.Width, frame.Height, 1, look, asIs: !again);
                // The PNG is made only for a frame that gave a read, and on the worker, so the
                // loop is not held up by the encoding.
                if (read != null) png = encoder.EncodePng(frame.Width, frame.Height, frame.Rgba, opaque: true);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                failure = e.Message;
            }
            // Posted after a failure as well, since _decoding is cleared only in _Decoded and no
            // further frame would be decoded otherwise.
            loop.Post(() => _Decoded(scan, frame, read, png, failure));
        }));
    }

    private void _Decoded(int scan, CameraFrame frame, BarcodeRead? read, byte[]? png, string? failure)
    {
        // Cleared before any check, so that a failed, empty or outdated result still frees the
        // decoder for the next frame.
        _decoding = false;
        if (failure != null) Debug.LogError("A camera frame of " + frame.Width + " x " + frame.Height + " could not be decoded: " + failure);
        // If a decode began in scan 3 and the user went back, _Release has raised _scan to 4 and
        // the late result is dropped here.
        if (scan != _scan || !_scanning || read == null) return;
        _CodeRead(read.Format, read.Text, frame, png);
    }

    private void _CodeRead(string format, string code, CameraFrame frame, byte[]? png)
    {
        _scanning = false;
        _continueButton.Text = LabelOr(LabelType.CONTINUE, "CONTINUE");
        _btnStart.Interactable = true;
        // The feed is stopped but not disposed, so a rescan can start it again; DestroyView
        // releases it.
        BarcodeScanner?.Stop();
        _barCodeValue = code;
        _barCodeType = format;
        // GetSnapshot also sets orient, so it has to run before the result picture's rotation is
        // assigned below.
        _barcodeScreenshot = GetSnapshot(frame);
        _barcodeScreenshot.Png = png;
        _resultView.Texture = _barcodeScreenshot.Texture;
        _resultView.Rotation = orient;
        _resultView.SetActive(true);
        _scannerView.SetActive(false);
        var label = Services.Labels.FetchLabel(LabelType.SCANNED_CORRECTLY);
        lbl_message.Text = (label.Length == 0 ? ScannedFallback : label) + " \n <b>" + format + " / " + code + "</b>";
        lbl_Header.Text = LabelOr(LabelType.RESULT, "RESULT");
        _btnStart.SetActive(true);
        _continueFinishes = true;
        _continueButton.Clicked += DestroyView;
        _Pulse();
    }

    /// <summary>The frame the code was read in; <see cref="orient"/> becomes minus its rotation.</summary>
    public CameraFrameSnapshot GetSnapshot(CameraFrame frame)
    {
        orient = -frame.RotationAngle;
        Debug.Log(string.Format("orient is - {0}", orient));
        return new CameraFrameSnapshot(new Texture(frame.Width, frame.Height, frame.Rgba));
    }

    // "Vibrate once" on a phone: here a short flash over the picture.
    private void _Pulse()
    {
        _pulse.SetActive(true);
        // The white fades from alpha 160 to 0: halfway, at t = 0.5, it is 80. The panel is
        // deactivated at the end.
        CurrentLoop?.Animate(0.3f, t => _pulse.BackgroundColor = new Color(255, 255, 255, (byte)(160 * (1 - t))), () => _pulse.SetActive(false));
    }

    /// <summary>
    /// The camera is released at once, but the callback runs 0.1 seconds later, so callers put
    /// whatever must follow the release into it.
    /// </summary>
    public void StopCamera(Action callback)
    {
        _Release();
        StartCoroutine(_After(0.1f, callback));
    }

    private IEnumerator _After(float seconds, Action callback)
    {
        yield return CurrentLoop!.Seconds(seconds);
        callback();
    }

    private void _Release()
    {
        CurrentLoop?.StopCoroutine(_startRoutine);
        _startRoutine = null;
        _scanning = false;
        _awaitingReady = false;
        // Raising the number here too makes results of the scan just ended outdated, even when no
        // new scan follows.
        _scan++;
        BarcodeScanner?.Dispose();
        BarcodeScanner = null;
    }

    /// <summary>Continue after a read: the camera is released and the completion action runs once.</summary>
    public void DestroyView()
    {
        _continueButton.Clicked -= DestroyView;
        _continueFinishes = false;
        // The action is taken out of its field before the delay, so a second call within that time
        // finds null and cannot run it twice.
        var done = OnDoneLocalRef;
        OnDoneLocalRef = null;
        // Type, value, snapshot and rotation are copied now because the callback runs later, when
        // a new Initialize may have cleared the fields.
        string type = _barCodeType, value = _barCodeValue;
        var shot = _barcodeScreenshot;
        var turn = orient;
        StopCamera(() =>
        {
            _view.SetActive(false);
            done?.Invoke(type, value, shot, turn);
        });
    }

    /// <summary>
    /// The completion action given to Initialize. It closes this view first and then looks the code
    /// up as scanned (true), passing on picture, format and rotation.
    /// </summary>
    private void ScanDone(string format, string code, CameraFrameSnapshot? snapshot, int rotation)
    {
        Debug.Log("Scanning Done");
        Services.Navigation?.Close<ScanBarcode>();
        Services.Surveys.IsUsingBarcodeHistory(false);
        _GetBarcodeDetailsFromServer(code, true, snapshot, format, rotation);
    }

    public void OnBackBtnClick()
    {
        // Dropping the completion action first means that leaving by back looks nothing up, even
        // after a code was read.
        OnDoneLocalRef = null;
        StopCamera(() => { });
        Services.Screens?.Activate<BarcodeSelectionScreen>();
        Services.Navigation?.Close<ScanBarcode>();
    }

    public override void OnBackKeyPressed() => OnBackBtnClick();

    public override void _LandHomePage()
    {
        base._LandHomePage();
        DestroyView();
    }

    private void _SetStatus(string heading)
    {
        lbl_Header.Text = heading;
        lbl_message.Text = "";
    }

    /// <summary>
    /// An empty label text counts as missing and gives the built-in English text.
    /// </summary>
    private string LabelOr(LabelType type, string fallback)
    {
        var text = Services.Labels.FetchLabel(type);
        return text.Length == 0 ? fallback : text;
    }

    /// <summary>
    /// Assigns the view fields declared with null!, so the constructor must call it before anything
    /// else uses them.
    /// </summary>
    private void BuildLayout()
    {
        _view = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        _view.AddChild(AppTheme.HeaderBar("Scan barcode"));
        var column = _view.AddChild(new UIObject("Column")
        {
            Anchor = Anchors.Fill(new Thickness(24, AppTheme.HeaderHeight + 16, 24, 24)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 12,
        });
        lbl_Header = column.AddChild(AppTheme.Label(HeaderName, "", AppTheme.BodySize, FontStyle.Bold, align: TextAlign.Center));
        _pictureArea = column.AddChild(new Panel("Area-Scan") { BackgroundColor = Color.Black, Height = PictureHeight, ClipChildren = true });
        _scannerView = _pictureArea.AddChild(new ImageView(LiveName) { PreserveAspect = true, RaycastTarget = false, Anchor = Anchors.Fill() });
        _resultView = _pictureArea.AddChild(new ImageView(ResultName) { PreserveAspect = true, RaycastTarget = false, Anchor = Anchors.Fill() });
        _pulse = _pictureArea.AddChild(new Panel(PulseName) { BackgroundColor = Color.Transparent, Anchor = Anchors.Fill(), RaycastTarget = false });
        _pulse.SetActive(false);
        lbl_message = column.AddChild(AppTheme.Label(MessageName, "", AppTheme.BodySize, align: TextAlign.Center));
        column.AddChild(new UIObject("Spacer") { Height = Size.Stretch() });
        _continueButton = column.AddChild(AppTheme.PrimaryButton(ContinueButtonName, "SCAN"));
        _btnStart = column.AddChild(AppTheme.QuietButton(RescanButtonName, "Scan again"));
        // Wired once for the view's lifetime, while the back button's handler is added in OnShow
        // and removed in OnHide.
        _btnStart.Clicked += Rescan;
        _backButton = column.AddChild(LabelBinder.Bind(AppTheme.QuietButton(BackButtonName, "Back"), LabelType.BACK));
    }
}
