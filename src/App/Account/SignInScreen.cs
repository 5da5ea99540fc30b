/*
 * Checks a respondent's address and password, posts them to the server and turns the reply into a
 * stored session. The constructor builds the controls once; OnShow resets texts, masking and focus
 * each time the screen comes up. A submit runs from _SignIn, which checks and sends, to exactly
 * one of two reply handlers, and _signingIn spans that time. A good reply goes to the session
 * record first, then to the stored settings, and only then do the screens change. A reply without
 * a positive respondent id leads to the one-time password screen instead of project selection.
 */
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Account;

/// <summary>
/// Sign-in of a respondent: e-mail address and password, checked here, then sent with the device's
/// operating system and push token. Success stores the respondent for the active environment and opens
/// project selection; the screen also leads to registration and password recovery, and its back button
/// (and the back key) returns to the welcome screen.
/// </summary>
public class SignInScreen : ScreenBase
{
    /// <summary>
    /// The button names double as commands: BuildLayout gives them to the buttons and OnButtonClick
    /// switches on them, so a new button needs a name here and a case there.
    /// </summary>
    public const string SubmitButtonName = "Btn-Submit";
    public const string RegisterButtonName = "Btn-Register";
    public const string TogglePasswordButtonName = "Btn-TogglePwd";
    public const string ForgotPasswordButtonName = "Btn-ForgotPassword";
    /// <summary>
    /// Has no case in OnButtonClick, because the back button is wired to its own handler in the
    /// constructor.
    /// </summary>
    public const string BackButtonName = "Btn-Back";
    public const string EmailFieldName = "Input-Email";
    public const string PasswordFieldName = "Input-Password";
    public const string PasswordIconName = "Img-PwdVisibility";

    /// <summary>Type name of the registration screen, which is looked up in the registry by name.</summary>

    public const string TitleText = "Sign in";
    public const string IntroText = "Let's get started";
    public const string EmailCaptionText = "Email id";
    public const string EmailPlaceholderText = "Type your email id";
    public const string PasswordCaptionText = "Password";
    public const string PasswordPlaceholderText = "Password";
    public const string SubmitText = "Sign in";
    public const string ForgotPasswordText = "Forgot password?";
    public const string RegisterText = "Register";
    public const string BackText = "Back";

    public const string MandatoryFieldText = "Fill all the mandatory fields";
    public const string InvalidEmailText = "Invalid email id!!";
    /// <summary>
    /// Describes the rule in words only; IsValidPassword decides. A change to the accepted length
    /// or characters has to be made in both places.
    /// </summary>
    public const string InvalidPasswordText = "Password must be at least 6 characters, no more than 12 characters, and must include at least one upper case letter, one lower case letter, one numeric digit and one of special characters(~!@#$%^&*+=-_)";
    public const string InvalidCredentialsText = FailureText.InvalidCredentialsText;
    public const string UserNotFoundText = FailureText.UserNotFoundText;
    public const string NoReplyDataText = FailureText.SomethingWentWrongText;

    /// <summary>Failure message of the server for a wrong e-mail or password.</summary>
    public const string Unauthorized = FailureText.Unauthorized;

    /// <summary>Failure message of the server for an unknown respondent.</summary>
    public const string NoDataFound = FailureText.NoDataFound;

    /// <summary>
    /// Size of the two drawn pictures and of the view that shows them, so neither is scaled against
    /// the other.
    /// </summary>
    private const int IconSize = 28;

    private InputField _lbl_Email = null!;
    private InputField _lbl_Password = null!;
    private ImageView _ImgPwdVisibility = null!;
    private Texture _showPwdimg = null!;
    private Texture _hidePwdimg = null!;
    private Button _backBtn = null!;
    /// <summary>
    /// Read once in the constructor and sent with each sign-in, unlike the device id, which is read
    /// anew for each attempt.
    /// </summary>
    private readonly string _deviceOS;
    private bool _isPasswordVisible = true;
    /// <summary>
    /// True from just before the request is posted until either reply handler runs; _SignIn does
    /// nothing meanwhile.
    /// </summary>
    private bool _signingIn;
    /// <summary>
    /// Labels with the alignment they are laid out for. BuildLayout fills the list once, and OnShow
    /// hands it to FollowReadingDirection at each showing, so a new side-aligned label must be
    /// added here too.
    /// </summary>
    private readonly List<(TextLabel, TextAlign)> _sideTexts = new();

    /// <summary>
    /// BuildLayout has to run first: it assigns the fields declared with null!, among them the back
    /// button subscribed to here.
    /// </summary>
    public SignInScreen() : base(nameof(SignInScreen))
    {
        _deviceOS = DeviceDescription.OperatingSystem;
        BuildLayout();
        _backBtn.Clicked += _OnBackButton;
    }

    public InputField EmailField => _lbl_Email;
    public InputField PasswordField => _lbl_Password;

    /// <summary>True while the password is shown as plain text.</summary>
    public bool IsPasswordVisible => _isPasswordVisible;

    /// <summary>The picture the toggle shows now: <see cref="ShowPasswordIcon"/> or <see cref="HidePasswordIcon"/>.</summary>
    public Texture? PasswordIcon => _ImgPwdVisibility.Texture;
    public Texture ShowPasswordIcon => _showPwdimg;
    public Texture HidePasswordIcon => _hidePwdimg;

    public override void OnShow()
    {
        if (!IsActive) return;
        // Placeholders are looked up at each showing rather than bound in BuildLayout, so a
        // language changed since the last showing is picked up here.
        _lbl_Email.Placeholder = AccountLayout.Text(LabelType.TYPE_EMAIL_ID, EmailPlaceholderText);
        _lbl_Password.Placeholder = AccountLayout.Text(LabelType.PASSWORD, PasswordPlaceholderText);
        AccountLayout.FollowReadingDirection(_sideTexts);
        // Setting true and then toggling ends in the masked state: the toggle sees true, sets the
        // Password content type and the struck-through eye, and leaves the flag false. A password
        // left readable at the last showing is thus masked again.
        _isPasswordVisible = true;
        _TogglePassword();
        // Comes after the toggle, which may put the focus on the password field; the last call
        // wins, so typing starts with the address.
        _lbl_Email.Focus();
    }

    public override void OnButtonClick(object button)
    {
        if (button is not UIObject pressed) return;
        switch (pressed.Name)
        {
            case SubmitButtonName:
                _SignIn();
                break;
            case RegisterButtonName:
                _OpenRegistration();
                break;
            case TogglePasswordButtonName:
                _TogglePassword();
                break;
            case ForgotPasswordButtonName:
                // Needs the screen manager to exist. The next screen is activated before this one
                // is deactivated, the order the other exits to a further screen keep as well.
                var screens = Services.Screens!;
                screens.Activate<ForgotPasswordScreen>();
                screens.Deactivate<SignInScreen>(false);
                break;
        }
    }

    public override void OnBackKeyPressed()
    {
        Debug.Log("On Back Key - " + GetType().Name);
        _GoBack();
    }

    private void _OnBackButton() => _GoBack();

    /// <summary>
    /// Back to the welcome screen. Reached from start-up, the welcome screen is on the back stack and
    /// the back stack shows it; it is shown here only when it is not up yet, so its start-up sequence
    /// runs once.
    /// </summary>
    private void _GoBack()
    {
        // With a back stack, the stack decides what happens to this screen; without one the screen
        // only takes itself down.
        if (Services.BackStack != null) Services.BackStack.OnBackBtnClick(this);
        else Deactivate();
        var screens = Services.Screens;
        // The pattern fails on null, so nothing happens when there is no screen manager, when the
        // welcome screen is not registered or when it is already up.
        if (screens?.GetPanel<WelcomeScreen>() is { IsActive: false }) screens.Activate<WelcomeScreen>();
    }

    /// <summary>
    /// The flag is read as the state before the press and flipped at the end. The picture shows the
    /// resulting state, not the action: struck through while the text is masked, plain while it is
    /// readable.
    /// </summary>
    private void _TogglePassword()
    {
        if (_isPasswordVisible)
        {
            _lbl_Password.ContentType = ContentType.Password;
            _ImgPwdVisibility.Texture = _hidePwdimg;
        }
        else
        {
            _lbl_Password.ContentType = ContentType.Standard;
            _ImgPwdVisibility.Texture = _showPwdimg;
        }
        _isPasswordVisible = !_isPasswordVisible;
        // Pressing the toggle would otherwise leave the respondent outside the field; focus
        // returns to it so typing can go on. A field without a Loop is left alone.
        if (_lbl_Password.Loop != null) _lbl_Password.Focus();
    }

    private void _SignIn()
    {
        // Stops a second submit, by button or by the enter key, from posting again while a reply
        // is pending.
        if (_signingIn) return;
        var email = _lbl_Email.Text;
        var password = _lbl_Password.Text;
        // The checks run from coarse to fine and stop at the first failure, so one alert appears
        // at a time: an empty address with a password of \"abc\" reports only the missing field.
        // Only a length of zero counts as empty here; an address of blanks goes on to
        // IsValidEmail.
        if (email.Length == 0 || password.Length == 0)
        {
            AccountAlerts.CheckFailed(LabelType.MENDATORY_FIELD_ERROR, MandatoryFieldText);
            return;
        }
        if (!email.IsValidEmail())
        {
            AccountAlerts.CheckFailed(LabelType.INVALID_EMAIL, InvalidEmailText);
            return;
        }
        if (!password.IsValidPassword())
        {
            AccountAlerts.CheckFailed(LabelType.INVALID_PWD, InvalidPasswordText);
            return;
        }

        var deviceId = DeviceDescription.DeviceId;
        // The flag and the wait screen are set before the call, not after it. If a handler ran
        // before Post returned, setting them afterwards would leave the flag true and the wait
        // screen up with no reply left to clear them.
        _signingIn = true;
        Services.Screens!.Activate<APIRequestWaitScreen>();
        Services.Rest.Post<SignInSuccess>(Endpoints.LoginRespondent(email, password, _deviceOS, deviceId),
            _OnSignInSuccess, _OnSignInFailure);
    }

    /// <summary>
    /// Has three outcomes: no data (an alert, and the screen stays), an id of zero or less (on to
    /// the one-time password) and a positive id (signed in). Each of them takes the wait screen
    /// down.
    /// </summary>
    private void _OnSignInSuccess(SignInSuccess? s)
    {
        _signingIn = false;
        var screens = Services.Screens!;
        if (s == null)
        {
            // An envelope that says SUCCESS without the respondent cannot sign anybody in.
            Debug.LogError("Sign-in succeeded without respondent data; nothing is stored.");
            screens.Deactivate<APIRequestWaitScreen>(false);
            AccountAlerts.ServerFailed(AccountAlerts.LabelOr(LabelType.SOME_ERROR, NoReplyDataText), null);
            return;
        }

        // Read when the reply arrives and used for all keys written below, so they carry the same
        // environment prefix. The getter throws when no environment is active.
        var n = StoredKeys.EnvironmentName;
        var store = Services.Device.StoredSettings;
        // The password is not kept on a screen nobody looks at any more.
        _lbl_Password.SetTextWithoutNotify("");
        // A reply without the address (null) means the one typed, which the server signed in.
        var email = string.IsNullOrEmpty(s.email) ? _lbl_Email.Text : s.email;
        // An id the reply leaves out stays at 0, the default of the field, and so lands here too.
        // The session gets the address with id 0, and neither a token nor an id is stored.
        if (s.respondentId <= 0)
        {
            // The address was never confirmed: the server has mailed a one-time password and waits for it.
            Services.Session.OnLoadFromCache(email, 0);
            store.SetString(StoredKeys.EmailId(n), email);
            store.SetInt(StoredKeys.IsWaitingForOTPEnter(n), 1);
            store.Save();
            Debug.Log("Signed in before the address was confirmed: waiting for the one-time password on " + n);
            // OTPValidationScreen opens after the address and the waiting mark are saved, so both
            // are in the settings by the time it is shown.
            screens.Activate<OTPValidationScreen>();
            screens.Deactivate<APIRequestWaitScreen>(false);
            screens.Deactivate<SignInScreen>(false);
            return;
        }

        // Missing names become empty strings, as the record's fields are not nullable. The last 0
        // means no active project yet; project selection comes next.
        Services.Session.OnSignOrRegistrationSuccess(email, s.firstName ?? "", s.lastName ?? "", s.respondentId, 0);
        store.SetString(StoredKeys.EmailId(n), email);
        // The same 5000 the session record has just taken as its balance, so memory and settings
        // agree.
        store.SetInt(StoredKeys.AvailablePoints(n), UserInfo.StartingPoints);
        SessionGuard.Store(store, n, s.sessionToken);
        // Start-up reads the respondent's id as signed in, and each of these writes replaces the settings file:
        // the id goes last, so a program stopped between them never starts with a respondent whose token is missing.
        store.SetInt(StoredKeys.RespondentId(n), s.respondentId);
        store.Save();
        Debug.Log("Signed in: respondent " + s.respondentId + " on " + n);
        // Called only once the session record, token and id are all in place, so whatever reacts
        // to it finds a complete session.
        Services.Sessions.SignedIn();

        screens.Activate<ProjectSelectionScreen>();
        screens.Deactivate<APIRequestWaitScreen>(false);
        screens.Deactivate<SignInScreen>(false);
    }

    /// <summary>
    /// Both fields keep their text, so the respondent can correct a slip and submit again. The code
    /// goes only to the log; the alert text is chosen from the message by FailureText.For.
    /// </summary>
    private void _OnSignInFailure(int code, string? message)
    {
        _signingIn = false;
        Services.Screens!.Deactivate<APIRequestWaitScreen>(false);
        Debug.LogWarning("Sign-in failed (" + code + "): " + message);
        AccountAlerts.ServerFailed(FailureText.For(message), () => Debug.Log("Sign-in failure alert closed"));
    }

    private void _OpenRegistration()
    {
        var screens = Services.Screens!;
        // Looked up before anything changes, so an unregistered registration screen leaves this
        // one up and usable.
        var registration = screens.GetPanel<RegistrationScreen>();
        if (registration == null)
        {
            Debug.LogError("Screen " + nameof(RegistrationScreen) + " is not registered: registration cannot be opened");
            return;
        }
        screens.Activate(registration);
        screens.Deactivate<SignInScreen>(true);
    }

    protected override void OnDestroyed()
    {
        _backBtn.Clicked -= _OnBackButton;
        base.OnDestroyed();
    }

    /// <summary>
    /// Runs once, from the constructor. The order of the AddChild calls is the order from top to
    /// bottom in the column.
    /// </summary>
    private void BuildLayout()
    {
        var (background, back) = AccountLayout.Frame(this, LabelType.LOGIN, TitleText, BackButtonName, BackText);
        _backBtn = back;
        var column = AccountLayout.Column(background);

        column.AddChild(AppTheme.Label("Lbl-AppName", AppInfo.Name, 34, FontStyle.Bold, TextAlign.Center, AppTheme.Primary));
        column.AddChild(LabelBinder.Bind(AppTheme.Label("Lbl-Intro", IntroText, AppTheme.BodySize, FontStyle.Regular,
            TextAlign.Center, AppTheme.MutedText), LabelType.LETS));
        column.AddChild(AccountLayout.Gap(20));

        _sideTexts.Add((column.AddChild(AccountLayout.Caption("Lbl-EmailCaption", EmailCaptionText, LabelType.EMAIL_ID)), TextAlign.Left));
        _lbl_Email = column.AddChild(AccountLayout.Input(EmailFieldName, ContentType.Standard));
        column.AddChild(AccountLayout.Gap(4));

        _sideTexts.Add((column.AddChild(AccountLayout.Caption("Lbl-PasswordCaption", PasswordCaptionText, LabelType.PASSWORD)), TextAlign.Left));
        var row = column.AddChild(new UIObject("PasswordRow")
        {
            ChildLayout = ChildLayout.Horizontal,
            Spacing = 8,
            Height = AccountLayout.FieldHeight,
        });
        _lbl_Password = row.AddChild(AccountLayout.Input(PasswordFieldName, ContentType.Password));
        // The field takes the width the toggle leaves; the toggle is as wide as the row is high,
        // which makes it square.
        _lbl_Password.Width = Size.Stretch();
        var toggle = row.AddChild(new Button(TogglePasswordButtonName)
        {
            BackgroundColor = AppTheme.Surface,
            PressedColor = AppTheme.Quiet,
            OutlineColor = AppTheme.Outline,
            Width = Size.Fixed(AccountLayout.FieldHeight),
        });
        // Both pictures are made once and kept; the toggle only swaps which one the view shows.
        _showPwdimg = EyeIcon.Create(IconSize, AppTheme.Primary, struckThrough: false);
        _hidePwdimg = EyeIcon.Create(IconSize, AppTheme.MutedText, struckThrough: true);
        // Starts with the struck-through eye to match the Password content type given to the field
        // above. RaycastTarget is off so a press on the picture reaches the button beneath it.
        _ImgPwdVisibility = toggle.AddChild(new ImageView(PasswordIconName)
        {
            Texture = _hidePwdimg,
            RaycastTarget = false,
            Anchor = Anchors.Center(IconSize, IconSize),
        });
        toggle.Clicked += OnButtonEventReceived;

        var forgot = column.AddChild(AccountLayout.Link(ForgotPasswordButtonName, ForgotPasswordText, LabelType.FORGOT_PWD, TextAlign.Right));
        forgot.Clicked += OnButtonEventReceived;
        _sideTexts.Add((forgot.Label!, TextAlign.Right));
        column.AddChild(AccountLayout.Gap(12));

        var submit = column.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(SubmitButtonName, SubmitText), LabelType.LOGIN));
        submit.Clicked += OnButtonEventReceived;
        // Ties the enter key in both fields to the submit button, so it passes through the same
        // checks as a press.
        AccountLayout.SubmitOnEnter(submit, _lbl_Email, _lbl_Password);
        var register = column.AddChild(LabelBinder.Bind(AppTheme.QuietButton(RegisterButtonName, RegisterText), LabelType.REGISTER));
        register.Clicked += OnButtonEventReceived;
    }
}
