/*
 * Builds the password recovery form once, in the constructor, and resets it each time it is shown.
 * Presses on the two buttons are told apart in OnButtonClick by the pressed object's name, and
 * Enter in a field goes through the send button. _Send checks the input locally, raises the wait
 * screen and posts the request; its success and failure callbacks both take the wait screen down.
 * The _sending flag spans that whole exchange, so a second press cannot start another request.
 */
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App.Account;

/// <summary>
/// Password recovery: the account's e-mail address and a new password, checked here and sent to the
/// server; success returns to sign-in. Every showing starts with empty fields.
/// </summary>
public class ForgotPasswordScreen : ScreenBase
{
    /// <summary>
    /// The button names serve twice: BuildLayout gives them to the buttons and OnButtonClick
    /// switches on them, so a button built under another name would do nothing when pressed.
    /// </summary>
    public const string SendButtonName = "Btn-SendOTP";
    public const string BackButtonName = "Btn-Back1";
    public const string EmailFieldName = "Input-ForgotEmail";
    public const string NewPasswordFieldName = "Input-NewPassword";
    public const string EmailSectionName = "Sec-EnterEmailId";

    public const string ConfirmByMailText = "If this email id is registered, we have sent an e-mail to it. Open the link in it to make your new password active, then sign in with it.";
    public const string TitleText = "Reset password";
    public const string IntroText = "Enter your email id";
    public const string EmailCaptionText = "Email id";
    /// <summary>
    /// Placeholder of last resort: AccountLayout.Text returns it only when the label has no text in
    /// the label language or in English.
    /// </summary>
    public const string EmailPlaceholderText = "Type your email id";
    public const string NewPasswordCaptionText = "Password";
    public const string NewPasswordPlaceholderText = "Enter the new password";
    public const string SendText = "Send";
    public const string BackText = "Back";

    /// <summary>
    /// Null only until BuildLayout, called from the constructor, assigns the controls.
    /// </summary>
    private InputField _lblEmail = null!;
    private InputField _lblNewPassword = null!;
    private UIObject _enterEmailIdGO = null!;
    private bool _sending;
    /// <summary>
    /// Each text is kept with its left-to-right alignment, so every showing works out the side
    /// afresh; flipping the current alignment instead would swap sides on each showing.
    /// </summary>
    private readonly List<(TextLabel, TextAlign)> _sideTexts = new();

    public ForgotPasswordScreen() : base(nameof(ForgotPasswordScreen))
    {
        BuildLayout();
    }

    public InputField EmailField => _lblEmail;
    public InputField NewPasswordField => _lblNewPassword;

    public override void OnShow()
    {
        // While the screen is inactive nothing is cleared and the focus is not taken.
        if (!IsActive) return;
        _enterEmailIdGO.SetActive(true);
        _lblEmail.Text = "";
        _lblNewPassword.Text = "";
        // Captions are bound through LabelBinder, but placeholders are not, so they are fetched
        // again at each showing to follow the label language.
        _lblEmail.Placeholder = AccountLayout.Text(LabelType.TYPE_EMAIL_ID, EmailPlaceholderText);
        _lblNewPassword.Placeholder = AccountLayout.Text(LabelType.ENTER_NEW_PWD, NewPasswordPlaceholderText);
        AccountLayout.FollowReadingDirection(_sideTexts);
        _lblEmail.Focus();
    }

    public override void OnButtonClick(object button)
    {
        if (button is not UIObject pressed) return;
        switch (pressed.Name)
        {
            case SendButtonName:
                _Send();
                break;
            case BackButtonName:
                _BackToSignIn();
                break;
        }
    }

    /// <summary>The back key leads back to sign-in, as "Btn-Back1" does.</summary>
    public override void OnBackKeyPressed()
    {
        Debug.Log("On Back Key - " + GetType().Name);
        _BackToSignIn();
    }

    private void _BackToSignIn()
    {
        var screens = Services.Screens!;
        screens.Deactivate<ForgotPasswordScreen>(false);
        screens.Activate<SignInScreen>();
    }

    private void _Send()
    {
        if (_sending) return;
        var email = _lblEmail.Text;
        var password = _lblNewPassword.Text;
        // The address format comes first, so an empty address reports the invalid address.
        if (!email.IsValidEmail())
        {
            AccountAlerts.CheckFailed(LabelType.INVALID_EMAIL, SignInScreen.InvalidEmailText);
            return;
        }
        // Stands before the password rule so that an empty password is reported as a missing field
        // rather than as an invalid password.
        if (email.Length == 0 || password.Length == 0)
        {
            AccountAlerts.CheckFailed(LabelType.MENDATORY_FIELD_ERROR, SignInScreen.MandatoryFieldText);
            return;
        }
        if (!password.IsValidPassword())
        {
            AccountAlerts.CheckFailed(LabelType.INVALID_PWD, SignInScreen.InvalidPasswordText);
            return;
        }

        // The flag and the wait screen are both set before the post, because each callback undoes
        // both.
        _sending = true;
        Services.Screens!.Activate<APIRequestWaitScreen>();
        Services.Rest.Post<DefaultEmptyModel>(Endpoints.ForgotPassword(email, password), _ =>
        {
            _sending = false;
            Debug.Log("Password replaced");
            // The new password does not stay in a field of a hidden screen.
            _lblNewPassword.SetTextWithoutNotify("");
            // Sign-in is activated before the wait screen goes, so the wait screen stays up during
            // the switch.
            var screens = Services.Screens!;
            screens.Deactivate<ForgotPasswordScreen>(false);
            screens.Activate<SignInScreen>();
            screens.Deactivate<APIRequestWaitScreen>(false);
            // The panel makes the new password active only once the respondent opens the link it mails.
            AccountAlerts.Informed(AppTexts.Get(TextKeys.ConfirmPasswordByMail));
        }, (code, message) =>
        {
            // Only the flag and the wait screen are reset here: the form stays open with its typed
            // text, so the respondent can correct it and send again.
            _sending = false;
            Debug.LogWarning("Password recovery failed (" + code + "): " + message);
            AccountAlerts.ServerFailed(FailureText.For(message), () => { });
            Services.Screens!.Deactivate<APIRequestWaitScreen>(false);
        });
    }

    private void BuildLayout()
    {
        var (background, back) = AccountLayout.Frame(this, LabelType.RESET_PWD, TitleText, BackButtonName, BackText);
        back.Clicked += OnButtonEventReceived;
        var column = AccountLayout.Column(background);
        _enterEmailIdGO = column.AddChild(new UIObject(EmailSectionName)
        {
            ChildLayout = ChildLayout.Vertical,
            Spacing = 10,
        });
        // Bind and AddChild both hand back the label, so one expression creates, binds, attaches
        // and registers it for side switching.
        _sideTexts.Add((_enterEmailIdGO.AddChild(LabelBinder.Bind(AppTheme.Label("Lbl-ForgotIntro", IntroText, AppTheme.TitleSize,
            FontStyle.Bold, TextAlign.Left, AppTheme.Text), LabelType.ENTER_EMAIL_ID)), TextAlign.Left));
        _enterEmailIdGO.AddChild(AccountLayout.Gap(8));
        _sideTexts.Add((_enterEmailIdGO.AddChild(AccountLayout.Caption("Lbl-ForgotEmailCaption", EmailCaptionText, LabelType.EMAIL_ID)),
            TextAlign.Left));
        _lblEmail = _enterEmailIdGO.AddChild(AccountLayout.Input(EmailFieldName, ContentType.Standard));
        _enterEmailIdGO.AddChild(AccountLayout.Gap(4));
        _sideTexts.Add((_enterEmailIdGO.AddChild(AccountLayout.Caption("Lbl-NewPasswordCaption", NewPasswordCaptionText, LabelType.PASSWORD)),
            TextAlign.Left));
        _lblNewPassword = _enterEmailIdGO.AddChild(AccountLayout.Input(NewPasswordFieldName, ContentType.Password));
        _enterEmailIdGO.AddChild(AccountLayout.Gap(16));
        var send = _enterEmailIdGO.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(SendButtonName, SendText), LabelType.SEND_OTP));
        send.Clicked += OnButtonEventReceived;
        // Must follow the creation of both fields, since SubmitOnEnter subscribes to each one at
        // once and a null field would throw.
        AccountLayout.SubmitOnEnter(send, _lblEmail, _lblNewPassword);
    }
}
