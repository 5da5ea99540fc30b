using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.Engine;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App.Account;

/// <summary>
/// Registration of a new respondent with an e-mail address and a password, once the terms of use are
/// accepted. A successful registration is a signed-in respondent: the session is stored and project
/// selection opens; a reply without a respondent id means the server waits for the one-time password,
/// and its entry opens instead. Back (the back button, the back key, or the space key of a hardware
/// keyboard while no field is being edited) returns to the screen on the back stack.
/// </summary>
public class RegistrationScreen : ScreenBase
{
    public const string SubmitButtonName = "Btn-Submit";
    public const string TermsOfUseButtonName = "Btn-TermsOfUse";
    public const string AlreadyAUserButtonName = "Btn-AlreadyAUser";
    public const string BackButtonName = "Btn-Back";
    public const string EmailFieldName = "Input-Email";
    public const string PasswordFieldName = "Input-Password";
    public const string RetypePasswordFieldName = "Input-RetypePassword";
    public const string TermsToggleName = "Toggle-TermsOfUse";
    public const string TitleName = "Lbl-Header";

    public const string TitleText = "Registration";
    public const string EmailText = "Email id";
    public const string PasswordText = "Password";
    public const string RetypePasswordText = "Retype password";
    public const string AgreementText = "I agree to the";
    public const string TermsText = "Terms and conditions";
    public const string SubmitText = "Register";
    public const string AlreadyAUserText = "Already a user?";
    public const string SignInText = "Sign in";
    public const string BackText = "Back";

    public const string MandatoryFieldsText = "Fill all the mandatory fields";
    public const string InvalidEmailText = "Invalid email id!!";
    public const string PasswordsDifferText = "Passwords doesn't match!!";
    public const string InvalidPasswordText = "Password must be at least 6 characters, no more than 12 characters, and must include at least one upper case letter, one lower case letter, one numeric digit and one of special characters(~!@#$%^&*+=-_)";
    public const string NoRespondentText = "The server's reply holds no respondent; nothing was stored.";

    /// <summary>Longest e-mail address and password the fields take.</summary>
    public const int EmailLimit = 254;
    public const int PasswordLimit = 64;

    private readonly string _deviceOS;
    private Toggle _toggle_TermsOfUse = null!;
    private Button _submitButton = null!;
    private InputField _lbl_Email = null!;
    private InputField _lbl_Password = null!;
    private InputField _lbl_RetypePassword = null!;
    private Button _backBtn = null!;
    private FrameLoop? _keyLoop;
    private readonly List<(TextLabel Text, TextAlign LeftToRight)> _sideTexts = new();

    public RegistrationScreen() : base(nameof(RegistrationScreen))
    {
        _deviceOS = DeviceDescription.OperatingSystem;
        BuildLayout();
        // At first show the terms are not accepted, so registration cannot be sent.
        _toggle_TermsOfUse.SetIsOnWithoutNotify(false);
        _submitButton.Interactable = false;
    }

    public Toggle TermsToggle => _toggle_TermsOfUse;
    public Button SubmitButton => _submitButton;

    /// <summary>Sets the terms toggle (the terms screen's accept and decline); its listener updates the submit button.</summary>
    public void AcceptTermsAndConditions(bool isOn) => _toggle_TermsOfUse.IsOn = isOn;

    public override void OnShow()
    {
        if (!IsActive) return;
        AccountLayout.FollowReadingDirection(_sideTexts);
        _toggle_TermsOfUse.OnValueChanged -= _OnTermsToggled;
        _toggle_TermsOfUse.OnValueChanged += _OnTermsToggled;
        _submitButton.Interactable = _toggle_TermsOfUse.IsOn;
        _StopKeys();
        _keyLoop = CurrentLoop;
        if (_keyLoop != null) _keyLoop.KeyPressed += _OnKeyPressed;
    }

    // However the screen is hidden (the back stack hides it without OnHide), it stops listening.
    protected override void OnDisable()
    {
        _toggle_TermsOfUse.RemoveAllListeners();
        _StopKeys();
    }

    private void _StopKeys()
    {
        if (_keyLoop != null) _keyLoop.KeyPressed -= _OnKeyPressed;
        _keyLoop = null;
    }

    private void _OnTermsToggled(bool isOn) => _submitButton.Interactable = isOn;

    public override void OnButtonClick(object button)
    {
        if (button is not UIObject pressed) return;
        switch (pressed.Name)
        {
            case SubmitButtonName: _Submit(); break;
            case TermsOfUseButtonName: _OpenTerms(); break;
            case AlreadyAUserButtonName: _ToSignIn(); break;
            case BackButtonName: _GoBack(); break;
        }
    }

    public override void OnBackKeyPressed()
    {
        Debug.Log("On Back Key - " + GetType().Name);
        _GoBack();
    }

    // The space key goes back only from this screen itself: not from under the terms, an alert or the
    // wait screen. Keys typed into a field never arrive here, so a space in a password stays a space.
    private void _OnKeyPressed(Key key, KeyModifiers modifiers)
    {
        if (key != Key.Space || !IsActive) return;
        var screens = Services.Screens;
        if (screens == null || !ReferenceEquals(screens.CurrentScreen, this)) return;
        if (screens.CommonScreen is { IsActive: true }) return;
        if (Services.Popups?.TopShownPopup() != null) return;
        _GoBack();
    }

    private void _GoBack()
    {
        if (Services.BackStack != null) Services.BackStack.OnBackBtnClick(this);
        else Deactivate();
    }

    private void _OpenTerms()
    {
        var screens = Services.Screens!;
        var terms = screens.GetPanel<TermsAndConditions>();
        if (terms == null)
        {
            Debug.LogError("Screen TermsAndConditions is not registered: the terms cannot be shown.");
            return;
        }
        terms.HideAndUnhideButtons(true);
        screens.Activate(terms);
    }

    private void _ToSignIn()
    {
        var screens = Services.Screens!;
        // Sign-in is opened directly, so the entry that would have led back to it goes: otherwise its
        // own back button would bring sign-in up again instead of the screen before it.
        var backStack = Services.BackStack;
        if (backStack != null && backStack.OpenedScreens.TryPeek(out var top) && top is SignInScreen) backStack.RemoveScreenFromStack();
        screens.Activate<SignInScreen>();
        screens.Deactivate<RegistrationScreen>(false);
    }

    private void _Submit()
    {
        // The button is not usable without the terms; a press that reaches here anyway is refused.
        if (!_toggle_TermsOfUse.IsOn) return;
        var email = _lbl_Email.Text;
        var password = _lbl_Password.Text;
        var retyped = _lbl_RetypePassword.Text;
        if (email.Length == 0 || password.Length == 0 || retyped.Length == 0)
        {
            AccountAlerts.CheckFailed(LabelType.MENDATORY_FIELD_ERROR, MandatoryFieldsText);
            return;
        }
        if (!email.IsValidEmail())
        {
            AccountAlerts.CheckFailed(LabelType.INVALID_EMAIL, InvalidEmailText);
            return;
        }
        if (!string.Equals(password, retyped, StringComparison.Ordinal))
        {
            AccountAlerts.CheckFailed(LabelType.PWD_MATCH_ERROR, PasswordsDifferText);
            return;
        }
        if (!retyped.IsValidPassword())
        {
            AccountAlerts.CheckFailed(LabelType.INVALID_PWD, InvalidPasswordText);
            return;
        }
        Services.Rest.Post<RegistrationSuccess>(
            Endpoints.RegisterRespondent(email, password, _deviceOS, DeviceDescription.DeviceId),
            _OnRegistrationSuccess, _OnRegistrationFailure);
        Services.Screens!.Activate<APIRequestWaitScreen>();
    }

    private void _OnRegistrationSuccess(RegistrationSuccess? r)
    {
        var screens = Services.Screens!;
        _HideWait(screens);
        if (r == null)
        {
            AccountAlerts.ServerFailed(AppTexts.Get(TextKeys.NoRespondentStored), null);
            return;
        }
        screens.Deactivate<RegistrationScreen>(false);
        var n = StoredKeys.EnvironmentName;
        var store = Services.Device.StoredSettings;
        var session = Services.Session;
        // The typed passwords are not needed any more: nothing of them stays on the screen.
        _lbl_Password.SetTextWithoutNotify("");
        _lbl_RetypePassword.SetTextWithoutNotify("");
        // A reply without the address (null) means the one typed, which the server registered.
        var email = string.IsNullOrEmpty(r.email) ? _lbl_Email.Text : r.email;
        if (r.respondentId <= 0)
        {
            // No respondent yet: the server waits for the one-time password it has sent.
            session.OnLoadFromCache(email, 0);
            store.SetString(StoredKeys.EmailId(n), email);
            store.SetInt(StoredKeys.IsWaitingForOTPEnter(n), 1);
            store.Save();
            screens.Activate<OTPValidationScreen>();
            return;
        }
        session.OnSignOrRegistrationSuccess(email, r.firstName ?? "", r.lastName ?? "", r.respondentId, r.projectId);
        store.SetString(StoredKeys.EmailId(n), email);
        SessionGuard.Store(store, n, r.sessionToken);
        // Start-up reads the respondent's id as signed in, and each of these writes replaces the settings file:
        // the id goes last, so a program stopped between them never starts with a respondent whose token is missing.
        store.SetInt(StoredKeys.RespondentId(n), r.respondentId);
        store.Save();
        Services.Sessions.SignedIn();
        screens.Activate<ProjectSelectionScreen>();
    }

    private void _OnRegistrationFailure(int code, string? message)
    {
        _HideWait(Services.Screens!);
        Debug.LogWarning("Registration failed (" + code + "): " + message);
        AccountAlerts.ServerFailed(FailureText.For(message), null);
    }

    private static void _HideWait(ScreenFactory screens)
    {
        if (screens.GetPanel<APIRequestWaitScreen>() is { IsActive: true }) screens.Deactivate<APIRequestWaitScreen>(false);
    }

    protected override void OnDestroyed()
    {
        _StopKeys();
        base.OnDestroyed();
    }

    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        var bar = background.AddChild(AppTheme.HeaderBar(TitleText, TitleName));
        LabelBinder.Bind(bar.Find<TextLabel>(TitleName)!, LabelType.REGISTRATION);
        _backBtn = bar.AddChild(LabelBinder.Bind(HeaderButton(BackButtonName, BackText), LabelType.BACK));
        _backBtn.Anchor = Anchors.At(8, 10, 84, AppTheme.HeaderHeight - 20);
        _backBtn.Clicked += OnButtonEventReceived;

        var column = background.AddChild(new UIObject("Content")
        {
            Anchor = Anchors.Fill(new Thickness(28, AppTheme.HeaderHeight + 28, 28, 24)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 10,
        });
        column.AddChild(LabelBinder.Bind(FieldCaption("Lbl-Email", EmailText), LabelType.EMAIL_ID));
        _lbl_Email = column.AddChild(Field(EmailFieldName, ContentType.Email, EmailLimit));
        column.AddChild(new UIObject("Gap-1") { Height = 6 });
        column.AddChild(LabelBinder.Bind(FieldCaption("Lbl-Password", PasswordText), LabelType.PASSWORD));
        _lbl_Password = column.AddChild(Field(PasswordFieldName, ContentType.Password, PasswordLimit));
        column.AddChild(new UIObject("Gap-2") { Height = 6 });
        column.AddChild(LabelBinder.Bind(FieldCaption("Lbl-RetypePassword", RetypePasswordText), LabelType.RETYPE_PWD));
        _lbl_RetypePassword = column.AddChild(Field(RetypePasswordFieldName, ContentType.Password, PasswordLimit));
        column.AddChild(new UIObject("Gap-3") { Height = 10 });

        var terms = column.AddChild(new UIObject("Row-Terms")
        {
            ChildLayout = ChildLayout.Horizontal,
            Spacing = 8,
            Height = 36,
            CrossAlignment = Align.Center,
        });
        _toggle_TermsOfUse = terms.AddChild(new Toggle(TermsToggleName)
        {
            Width = Size.Fixed(26),
            Height = Size.Fixed(26),
            BoxSize = 24,
            CheckColor = AppTheme.Primary,
            OutlineColor = AppTheme.Outline,
        });
        var agreement = terms.AddChild(LabelBinder.Bind(
            AppTheme.Label("Lbl-Agreement", AgreementText, AppTheme.SmallSize, FontStyle.Regular, TextAlign.Left, AppTheme.Text), LabelType.AGREEMENT_1));
        agreement.VerticalAlignment = VerticalAlign.Middle;
        agreement.WordWrap = false;
        var termsLink = terms.AddChild(LabelBinder.Bind(LinkButton(TermsOfUseButtonName, TermsText), LabelType.TERMS_CONDITIONS));
        termsLink.Width = Size.Stretch();
        termsLink.Clicked += OnButtonEventReceived;

        column.AddChild(new UIObject("Gap-4") { Height = 10 });
        _submitButton = column.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(SubmitButtonName, SubmitText), LabelType.REGISTER_BTN));
        _submitButton.Clicked += OnButtonEventReceived;
        AccountLayout.SubmitOnEnter(_submitButton, _lbl_Email, _lbl_Password, _lbl_RetypePassword);

        var already = column.AddChild(new UIObject("Row-AlreadyAUser")
        {
            ChildLayout = ChildLayout.Horizontal,
            Spacing = 6,
            Height = 40,
            MainAlignment = Align.Center,
            CrossAlignment = Align.Center,
        });
        var alreadyLabel = already.AddChild(LabelBinder.Bind(
            AppTheme.Label("Lbl-AlreadyAUser", AlreadyAUserText, AppTheme.SmallSize, FontStyle.Regular, TextAlign.Right, AppTheme.MutedText), LabelType.ALREADY_USER));
        alreadyLabel.VerticalAlignment = VerticalAlign.Middle;
        alreadyLabel.WordWrap = false;
        var signIn = already.AddChild(LabelBinder.Bind(LinkButton(AlreadyAUserButtonName, SignInText), LabelType.LOGIN));
        signIn.Width = Size.Preferred;
        signIn.Clicked += OnButtonEventReceived;
    }

    private TextLabel FieldCaption(string name, string text)
    {
        var caption = AppTheme.Label(name, text, AppTheme.SmallSize, FontStyle.Bold, TextAlign.Left, AppTheme.MutedText);
        _sideTexts.Add((caption, TextAlign.Left));
        return caption;
    }

    internal static InputField Field(string name, ContentType contentType, int limit)
    {
        var field = AccountLayout.Input(name, contentType);
        field.CharacterLimit = limit;
        return field;
    }

    /// <summary>A button drawn as underlined-looking link text in the primary colour.</summary>
    internal static Button LinkButton(string name, string text)
    {
        var button = new Button(name, text)
        {
            BackgroundColor = Color.Transparent,
            PressedColor = AppTheme.QuietPressed,
            DisabledColor = Color.Transparent,
        };
        var caption = button.Label!;
        caption.Color = AppTheme.Primary;
        caption.FontSize = AppTheme.SmallSize;
        caption.Style = FontStyle.Bold;
        caption.Alignment = TextAlign.Left;
        caption.WordWrap = false;
        return button;
    }

    /// <summary>A small button on the header bar: white text on the bar's colour.</summary>
    internal static Button HeaderButton(string name, string text)
    {
        var button = new Button(name, text)
        {
            BackgroundColor = Color.Transparent,
            PressedColor = AppTheme.PrimaryPressed,
            DisabledColor = Color.Transparent,
        };
        var caption = button.Label!;
        caption.Color = AppTheme.OnPrimary;
        caption.FontSize = AppTheme.SmallSize;
        caption.Style = FontStyle.Bold;
        return button;
    }
}
