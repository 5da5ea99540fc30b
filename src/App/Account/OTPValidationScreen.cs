using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App.Account;

/// <summary>
/// Entry of the one-time password sent to a registering respondent, in three sections: the entry
/// (field and "Btn-Verify"), the failure (why it failed, and "Btn-TryAgain" back to an empty entry
/// while trying again can help) and the success ("Btn-Next" to project selection). A successful
/// validation stores the respondent like a sign-in and ends the wait for the password. Until then
/// "Btn-BackToSignIn" gives up the wait (a mistyped address, an expired password, the tries used up)
/// and leads to sign-in, from where the respondent can register again for a new password.
/// </summary>
public class OTPValidationScreen : ScreenBase
{
    public const string VerifyButtonName = "Btn-Verify";
    public const string TryAgainButtonName = "Btn-TryAgain";
    public const string NextButtonName = "Btn-Next";
    public const string BackToSignInButtonName = "Btn-BackToSignIn";
    public const string FailureReasonName = "Lbl-FailureReason";
    public const string OtpFieldName = "Input-OTP";
    public const string EnterSectionName = "Section-EnterOTP";
    public const string FailedSectionName = "Section-OTPFailed";
    public const string SuccessSectionName = "Section-OTPSuccess";
    public const string EmailName = "Lbl-Email";
    public const string TitleName = "Lbl-Header";

    public const string TitleText = "One-time password verification";
    public const string SentText = "We have sent a one-time password to your email id.";
    public const string EnterOtpText = "Enter the one-time password";
    public const string VerifyText = "Verify";
    public const string FailedText = "Verification failed";
    public const string EnterCorrectText = "Please enter the correct one-time password.";
    public const string TryAgainText = "Try again";
    public const string VerifiedText = "Successfully verified";
    public const string RegisteredText = "Successfully registered";
    public const string NextText = "Next";
    public const string EmptyOtpText = "Fill all the fields";
    public const string BackToSignInText = "Back";

    /// <summary>Longest one-time password the field takes.</summary>
    public const int OtpLimit = 12;

    private readonly string _deviceOS;
    private InputField _otpField = null!;
    private UIObject _EnterOTP = null!;
    private UIObject _OTPFailed = null!;
    private UIObject _OTPSuccess = null!;
    private TextLabel _email = null!;
    private TextLabel _failureReason = null!;
    private Button _tryAgain = null!;
    private Button _backToSignIn = null!;

    public OTPValidationScreen() : base(nameof(OTPValidationScreen))
    {
        _deviceOS = DeviceDescription.OperatingSystem;
        BuildLayout();
        _ShowSection(_EnterOTP);
    }

    public UIObject EnterSection => _EnterOTP;
    public UIObject FailedSection => _OTPFailed;
    public UIObject SuccessSection => _OTPSuccess;
    public TextLabel FailureReason => _failureReason;
    public Button TryAgainButton => _tryAgain;

    public override void OnShow()
    {
        if (!IsActive) return;
        // Each showing starts at the entry, for the address the session waits with.
        _otpField.SetTextWithoutNotify("");
        _email.Text = Services.Session.MaiId;
        _ShowSection(_EnterOTP);
    }

    public override void OnButtonClick(object button)
    {
        if (button is not UIObject pressed) return;
        switch (pressed.Name)
        {
            case VerifyButtonName: _Verify(); break;
            case TryAgainButtonName:
                _otpField.Text = "";
                _OTPFailed.SetActive(false);
                _EnterOTP.SetActive(true);
                break;
            case NextButtonName:
                var screens = Services.Screens!;
                screens.Activate<ProjectSelectionScreen>();
                screens.Deactivate<OTPValidationScreen>(false);
                break;
            case BackToSignInButtonName: _BackToSignIn(); break;
        }
    }

    /// <summary>Gives up waiting for the password: the stored address and the wait end, sign-in opens.</summary>
    private void _BackToSignIn()
    {
        var n = StoredKeys.EnvironmentName;
        var store = Services.Device.StoredSettings;
        store.DeleteKey(StoredKeys.IsWaitingForOTPEnter(n));
        store.DeleteKey(StoredKeys.EmailId(n));
        store.Save();
        Services.Session.MaiId = "";
        Debug.Log("The wait for the one-time password was given up");
        var screens = Services.Screens!;
        // Sign-in is opened directly: an entry for it left on the back stack by registration would bring it up twice.
        var backStack = Services.BackStack;
        if (backStack != null && backStack.OpenedScreens.TryPeek(out var top) && top is SignInScreen) backStack.RemoveScreenFromStack();
        screens.Activate<SignInScreen>();
        screens.Deactivate<OTPValidationScreen>(false);
    }

    /// <summary>Start-up opens this screen with nothing behind it: the back key leaves it shown.</summary>
    public override void OnBackKeyPressed() => Debug.Log("On Back Key - " + GetType().Name);

    private void _Verify()
    {
        var otp = _otpField.Text.Trim();
        if (otp.Length == 0)
        {
            AccountAlerts.CheckFailed(LabelType.OTP_ERROR, EmptyOtpText);
            return;
        }
        var screens = Services.Screens!;
        screens.Activate<APIRequestWaitScreen>();
        Services.Rest.Post<RegistrationSuccess>(
            Endpoints.ValidateRegistrationOTP(Services.Session.MaiId, otp, _deviceOS, DeviceDescription.DeviceId),
            _OnValidated, _OnValidationFailed);
    }

    private void _OnValidated(RegistrationSuccess? r)
    {
        var screens = Services.Screens!;
        if (r == null || r.respondentId <= 0)
        {
            // A success without a respondent cannot sign anybody in.
            _OnValidationFailed(500, "the validation reply holds no respondent");
            return;
        }
        var n = StoredKeys.EnvironmentName;
        var store = Services.Device.StoredSettings;
        // A reply without the address (null) means the one the password was sent to, which the server validated.
        var email = string.IsNullOrEmpty(r.email) ? Services.Session.MaiId : r.email;
        Services.Session.OnSignOrRegistrationSuccess(email, r.firstName ?? "", r.lastName ?? "", r.respondentId, r.projectId);
        store.SetString(StoredKeys.EmailId(n), email);
        SessionGuard.Store(store, n, r.sessionToken);
        // Start-up reads the respondent's id as signed in, and each of these writes replaces the settings file:
        // the id goes last, so a program stopped between them never starts with a respondent whose token is missing.
        store.SetInt(StoredKeys.RespondentId(n), r.respondentId);
        store.DeleteKey(StoredKeys.IsWaitingForOTPEnter(n));
        store.Save();
        Services.Sessions.SignedIn();
        _HideWait(screens);
        _otpField.SetTextWithoutNotify("");
        _ShowSection(_OTPSuccess);
    }

    private void _OnValidationFailed(int code, string? message)
    {
        Debug.LogWarning("One-time password validation failed (" + code + "): " + message);
        _HideWait(Services.Screens!);
        _failureReason.Text = FailureText.For(message);
        // An expired password, or one whose tries are used up, never validates: only a new registration helps.
        _tryAgain.SetActive(message is not (FailureText.OtpExpired or FailureText.OtpTooManyAttempts));
        _OTPFailed.SetActive(true);
        _EnterOTP.SetActive(false);
    }

    private static void _HideWait(ScreenFactory screens)
    {
        if (screens.GetPanel<APIRequestWaitScreen>() is { IsActive: true }) screens.Deactivate<APIRequestWaitScreen>(false);
    }

    private void _ShowSection(UIObject section)
    {
        _EnterOTP.SetActive(ReferenceEquals(section, _EnterOTP));
        _OTPFailed.SetActive(ReferenceEquals(section, _OTPFailed));
        _OTPSuccess.SetActive(ReferenceEquals(section, _OTPSuccess));
        _backToSignIn.SetActive(!ReferenceEquals(section, _OTPSuccess));
    }

    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        var bar = background.AddChild(AppTheme.HeaderBar(TitleText, TitleName));
        LabelBinder.Bind(bar.Find<TextLabel>(TitleName)!, LabelType.OTP_VERIFICATION);
        _backToSignIn = bar.AddChild(LabelBinder.Bind(RegistrationScreen.HeaderButton(BackToSignInButtonName, BackToSignInText), LabelType.BACK));
        _backToSignIn.Anchor = Anchors.At(8, 10, 84, AppTheme.HeaderHeight - 20);
        _backToSignIn.Clicked += OnButtonEventReceived;
        var body = new Thickness(28, AppTheme.HeaderHeight + 40, 28, 24);

        _EnterOTP = background.AddChild(Section(EnterSectionName, body));
        _EnterOTP.AddChild(LabelBinder.Bind(Text("Lbl-Sent", SentText, AppTheme.BodySize, FontStyle.Regular, AppTheme.Text), LabelType.VERIFICATION_EMAIL));
        _email = _EnterOTP.AddChild(Text(EmailName, "", AppTheme.BodySize, FontStyle.Bold, AppTheme.Primary));
        _EnterOTP.AddChild(new UIObject("Gap") { Height = 12 });
        _EnterOTP.AddChild(LabelBinder.Bind(Text("Lbl-EnterOTP", EnterOtpText, AppTheme.SmallSize, FontStyle.Bold, AppTheme.MutedText), LabelType.ENTER_OTP));
        _otpField = _EnterOTP.AddChild(RegistrationScreen.Field(OtpFieldName, ContentType.Standard, OtpLimit));
        _otpField.FontSize = AppTheme.TitleSize;
        var verify = _EnterOTP.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(VerifyButtonName, VerifyText), LabelType.VERIFY));
        verify.Clicked += OnButtonEventReceived;
        AccountLayout.SubmitOnEnter(verify, _otpField);

        _OTPFailed = background.AddChild(Section(FailedSectionName, body));
        _OTPFailed.AddChild(LabelBinder.Bind(Text("Lbl-Failed", FailedText, AppTheme.TitleSize, FontStyle.Bold, new Color(0xC6, 0x28, 0x28)), LabelType.VERIFICATION_FAILED));
        // Why the password failed, put in when it fails (the label of the server's reason, or a sentence).
        _failureReason = _OTPFailed.AddChild(Text(FailureReasonName, EnterCorrectText, AppTheme.BodySize, FontStyle.Regular, AppTheme.Text));
        _OTPFailed.AddChild(new UIObject("Gap") { Height = 12 });
        _tryAgain = _OTPFailed.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(TryAgainButtonName, TryAgainText), LabelType.TRY_AGAIN));
        _tryAgain.Clicked += OnButtonEventReceived;

        _OTPSuccess = background.AddChild(Section(SuccessSectionName, body));
        _OTPSuccess.AddChild(LabelBinder.Bind(Text("Lbl-Verified", VerifiedText, AppTheme.TitleSize, FontStyle.Bold, new Color(0x2E, 0x9E, 0x4F)), LabelType.SUCCESSFULLY_VERIFIED));
        _OTPSuccess.AddChild(LabelBinder.Bind(Text("Lbl-Registered", RegisteredText, AppTheme.BodySize, FontStyle.Regular, AppTheme.Text), LabelType.SUCCESSFULLY_REGISTERED));
        _OTPSuccess.AddChild(new UIObject("Gap") { Height = 12 });
        var next = _OTPSuccess.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(NextButtonName, NextText), LabelType.NEXT));
        next.Clicked += OnButtonEventReceived;
    }

    private static UIObject Section(string name, Thickness margin) => new(name)
    {
        Anchor = Anchors.Fill(margin),
        ChildLayout = ChildLayout.Vertical,
        Spacing = 12,
    };

    private static TextLabel Text(string name, string text, float size, FontStyle style, Color color) =>
        AppTheme.Label(name, text, size, style, TextAlign.Center, color);
}
