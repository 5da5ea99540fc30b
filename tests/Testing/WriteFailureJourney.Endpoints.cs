using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.Products;
using PanelDiary.App.Rewards;
using PanelDiary.App.Schedule;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Desktop.Platform;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.Testing;

/// <summary>
/// The steps that take the journey to the endpoints its core leaves out: a typed barcode with the barcode
/// history, a voucher bought and a hosted survey opened (<see cref="JourneyOptions.EveryEndpoint"/>), and the
/// account journey of a new respondent (<see cref="RunAccounts"/>).
/// </summary>
public static partial class WriteFailureJourney
{
    /// <summary>The project whose demography questionnaire a new respondent answers before joining it.</summary>
    public const string DemographyProjectName = "Household Panel";

    /// <summary>A product the panel knows, typed on the diary's product step.</summary>
    public const string KnownBarcode = "4006381333931";

    /// <summary>The hosted ad-hoc survey the journey opens in the in-app browser.</summary>
    public const string HostedSurveyName = "Your local shops";

    /// <summary>
    /// A new respondent's journey, on a fresh app: start-up, a password recovery for <see cref="JourneyOptions.Email"/>
    /// (its new password waits for the mailed link, so nothing changes), a registration with a fresh address,
    /// its one-time password (<see cref="JourneyOptions.OtpFor"/>), the demography project chosen and its
    /// questionnaire answered, then the diary project chosen in the settings and joined. Judged as <see cref="Run(JourneyOptions)"/> judges.
    /// </summary>
    public static WriteFailureOutcome RunAccounts(JourneyOptions options) => _Run(options, run => run.WalkAccounts());

    private sealed partial class JourneyRun
    {
        public string WalkAccounts()
        {
            if (_Start() is { } stopped) return stopped;
            var host = _app.Host;
            if (!_Shown<SignInScreen>()) return _Stop("sign-in", "the sign-in screen did not open");

            host.Click(SignInScreen.ForgotPasswordButtonName);
            if (!_Settle("password recovery")) return "password recovery";
            if (!_Shown<ForgotPasswordScreen>()) return _Stop("password recovery", "the password recovery screen did not open");
            host.Type(ForgotPasswordScreen.EmailFieldName, _options.Email);
            host.Type(ForgotPasswordScreen.NewPasswordFieldName, _options.Password);
            host.Click(ForgotPasswordScreen.SendButtonName);
            if (!_Settle("password recovery")) return "password recovery";
            if (_Shown<ForgotPasswordScreen>())
            {
                host.Click(ForgotPasswordScreen.BackButtonName);
                if (!_Settle("password recovery")) return "password recovery";
            }
            if (!_Shown<SignInScreen>()) return _Stop("password recovery", "sign-in did not come back");

            host.Click(SignInScreen.RegisterButtonName);
            if (!_Settle("registration")) return "registration";
            if (!_Shown<RegistrationScreen>()) return _Stop("registration", "the registration screen did not open");
            var email = "new" + Guid.NewGuid().ToString("N")[..12] + "@example.com";
            host.Type(RegistrationScreen.EmailFieldName, email);
            host.Type(RegistrationScreen.PasswordFieldName, _options.Password);
            host.Type(RegistrationScreen.RetypePasswordFieldName, _options.Password);
            // The edit ends as a press elsewhere ends it: Enter would send the form.
            host.Find<InputField>(RegistrationScreen.RetypePasswordFieldName).Unfocus();
            host.Click(RegistrationScreen.TermsOfUseButtonName);
            host.Step();
            if (!host.IsVisible(TermsAndConditions.AcceptButtonName)) return _Stop("registration", "the terms did not open");
            host.Click(TermsAndConditions.AcceptButtonName);
            host.Step();
            host.Click(RegistrationScreen.SubmitButtonName);
            if (!_Settle("registration")) return "registration";
            if (!_Shown<OTPValidationScreen>()) return _Stop("registration", "the one-time password screen did not open");

            var otp = _options.OtpFor?.Invoke(email);
            if (otp == null) return _Stop("one-time password", "the panel mailed no one-time password");
            host.Type(OTPValidationScreen.OtpFieldName, otp);
            host.Click(OTPValidationScreen.VerifyButtonName);
            if (!_Settle("one-time password")) return "one-time password";
            if (!host.IsVisible(OTPValidationScreen.NextButtonName)) return _Stop("one-time password", "the password was not taken");
            host.Click(OTPValidationScreen.NextButtonName);
            if (!_Settle("projects")) return "projects";

            if (!_Shown<ProjectSelectionScreen>()) return _Stop("projects", "project selection did not open");
            var list = host.Find<Dropdown>(ProjectSelectionScreen.ProjectListName);
            if (!list.Options.Contains(DemographyProjectName)) return _Stop("projects", "the catalogue does not list " + DemographyProjectName);
            host.PickOption(ProjectSelectionScreen.ProjectListName, DemographyProjectName);
            host.Click(ProjectSelectionScreen.ContinueButtonName);
            if (!_Settle("demography")) return "demography";
            if (_Shown<PanelDiary.App.L10n.LanguageSelectionScreen>())
            {
                // No label language was chosen at start: the project asks for one.
                host.Click(PanelDiary.App.L10n.LanguageSelectionScreen.ContinueButtonName);
                if (!_Settle("language")) return "language";
            }
            if (!_Shown<SurveyScreen>()) return _Stop("demography", "the demography questionnaire did not open");
            if (host.IsVisible(SurveyScreen.StartButtonName)) host.Click(SurveyScreen.StartButtonName);
            // The answers as the respondent gives them; a question the details do not ask is passed by.
            foreach (var answer in new Action[]
            {
                () => { if (host.ShowsText("30 to 49")) host.ClickText("30 to 49"); },
                () => { if (host.IsVisible(EntryAnswerField)) host.Type(EntryAnswerField, "3"); },
                () => { if (host.IsVisible(EntryAnswerField)) host.Type(EntryAnswerField, "Leipzig"); },
            })
            {
                answer();
                if (!host.IsVisible(SurveyScreen.NextButtonName)) break;
                host.Click(SurveyScreen.NextButtonName);
                if (!_Settle("demography")) return "demography";
            }
            if (!host.IsVisible(SurveyScreen.DoneButtonName)) return _Stop("demography", "the questionnaire did not end");
            host.Click(SurveyScreen.DoneButtonName);
            if (!_Settle("demography sent")) return "demography sent";
            if (!_Shown<HomeScreen>()) return _Stop("demography sent", "the home screen did not open");

            // The diary project, which asks no demography, chosen in the settings: the project is joined on the server.
            if (!host.IsVisible(TopNavigationPanel.SettingsButtonName)) return _Stop("project change", "the tabs are gone");
            host.Click(TopNavigationPanel.SettingsButtonName);
            if (!_Settle("project change")) return "project change";
            if (!host.IsVisible(SettingsView.ProjectListName)
                || !host.Find<Dropdown>(SettingsView.ProjectListName).Options.Contains(ProjectName))
                return _Stop("project change", "the settings offer no " + ProjectName);
            // Picked as the respondent picks it: a change the app refuses (a project it cannot read) puts the list back.
            var projects = host.Find<Dropdown>(SettingsView.ProjectListName);
            var index = projects.Options.IndexOf(ProjectName);
            if (!projects.IsExpanded) host.Click(projects);
            var item = host.Root.Overlay.FindAll(o => o.Name.StartsWith("Item " + index + ": ", StringComparison.Ordinal) && o is Button).FirstOrDefault();
            if (item == null) return _Stop("project change", "the project list did not open");
            host.Click(item);
            if (!_Settle("project change")) return "project change";
            if (projects.Value != index) return _Stop("project change", "the project was not changed");
            if (!_Shown<HomeScreen>()) return _Stop("project change", "the home screen did not open");
            return "the end";
        }

        private const string EntryAnswerField = PanelDiary.App.Questions.EntryQuestionView.AnswerFieldName;

        /// <summary>
        /// The product selection screen of the diary entry: the barcode history (fetched when it opens) shown,
        /// then a known barcode typed and looked up; the back key leads home again. The step it stopped at, or null.
        /// </summary>
        private string? _TypedBarcode()
        {
            var host = _app.Host;
            var entry = _FirstDiaryEntry();
            if (entry == null) return _Stop("barcode", "the project's details name no diary entry");
            var session = _app.Session;
            session.SetSurveyType(UserInfo.SurveyType.Diary);
            session.SetQuestionnaireSurveyId(entry.Value.QuestionnaireId);
            session.SetTriggerSurveyId(entry.Value.TriggerId);
            _app.Services.Surveys.IsContinueWithoutScan(false);
            _Try("barcode history", () => _app.Services.Navigation!.Open<BarcodeSelectionScreen>());
            if (!_Settle("barcode history")) return "barcode history";
            if (!_Shown<BarcodeSelectionScreen>()) return _Stop("barcode history", "the product selection screen did not open");
            if (host.Find<Button>(ProductEntryButtons.HistoryButtonName).Interactable)
            {
                host.Click(ProductEntryButtons.HistoryButtonName);
                if (!_Settle("barcode history")) return "barcode history";
                if (_Shown<BarcodeHistoryScreen>() && host.IsVisible(BarcodeHistoryScreen.BackButtonName))
                {
                    host.Click(BarcodeHistoryScreen.BackButtonName);
                    if (!_Settle("barcode history")) return "barcode history";
                }
            }
            if (!_Shown<BarcodeSelectionScreen>()) return _Stop("barcode history", "the product selection screen did not come back");
            if (!host.Find<Button>(ProductEntryButtons.TypeButtonName).Interactable) return _Stop("barcode", "typing a barcode is off");
            host.Click(ProductEntryButtons.TypeButtonName);
            host.Step();
            if (!host.IsVisible(TypeBarcode.InputName)) return _Stop("barcode", "the barcode field did not open");
            host.Type(TypeBarcode.InputName, KnownBarcode);
            host.Click(BarCodeScanner.ContinueButtonName);
            if (!_Settle("barcode lookup")) return "barcode lookup";
            if (!_Shown<BarCodeDetailsScreen>()) return _Stop("barcode lookup", "the product details did not open");
            return _BackHome("barcode lookup");
        }

        /// <summary>The back key until the home screen shows its tabs with no product screen over it; the step as a stop when it does not.</summary>
        private string? _BackHome(string step)
        {
            var host = _app.Host;
            bool home() => _Shown<HomeScreen>() && host.IsVisible(TopNavigationPanel.RewardsButtonName) && !_Shown<BarCodeDetailsScreen>()
                && !_Shown<BarcodeSelectionScreen>() && !_Shown<TypeBarcode>() && !_Shown<BarcodeHistoryScreen>() && !_Shown<ScanBarcode>();
            for (var i = 0; i < 6 && !home(); i++)
            {
                host.PressBack();
                if (!_Settle(step)) return step;
            }
            return home() ? null : _Stop(step, "the back key did not lead home");
        }

        /// <summary>
        /// On the rewards tab: the voucher list, one voucher in the cart and bought; then the hosted survey of the
        /// ad-hoc tab opened in the in-app browser and closed. The step it stopped at, or null.
        /// </summary>
        private string? _VouchersAndHostedSurvey()
        {
            var host = _app.Host;
            if (!host.IsVisible(RewardsView.VouchersTabName)) return _Stop("vouchers", "the rewards tab shows no vouchers tab");
            host.Click(RewardsView.VouchersTabName);
            if (!_Settle("vouchers")) return "vouchers";
            if (host.IsVisible(VoucherUIItem.PlusButtonName))
            {
                host.Click(VoucherUIItem.PlusButtonName);
                // A voucher of no points (the list said so) leaves nothing to redeem.
                if (host.IsVisible(RewardsView.RedeemButtonName) && host.Find<Button>(RewardsView.RedeemButtonName).Interactable)
                    host.Click(RewardsView.RedeemButtonName);
                if (!_Settle("redemption")) return "redemption";
                if (host.IsVisible(MyCartView.ProceedButtonName))
                {
                    host.Click(MyCartView.ProceedButtonName);
                    if (!_Settle("redemption")) return "redemption";
                }
                if (host.IsVisible(CoupenPurchasedView.DoneButtonName)) host.Click(CoupenPurchasedView.DoneButtonName);
                // A refused purchase leaves the cart open.
                else if (host.IsVisible(MyCartView.BackButtonName)) host.Click(MyCartView.BackButtonName);
                if (!_Settle("redemption")) return "redemption";
            }
            else if (_options.Strict) return _Stop("vouchers", "the voucher list offers nothing to buy");

            if (!host.IsVisible(TopNavigationPanel.SurveysButtonName)) return _Stop("hosted survey", "the tabs are gone");
            host.Click(TopNavigationPanel.SurveysButtonName);
            if (!_Settle("hosted survey")) return "hosted survey";
            var hosted = Ui.Screens.GetPanel<HomeScreen>()!.AdHocView.List.Items
                .FirstOrDefault(i => i.SurveyData?.surveyName == HostedSurveyName && i.TakeSurveyButton.Interactable);
            if (hosted == null) return _Stop("hosted survey", "the ad-hoc tab offers no " + HostedSurveyName);
            host.Click(hosted.TakeSurveyButton);
            if (!_Settle("hosted survey")) return "hosted survey";
            if (host.IsVisible(OverlayBrowser.CloseButtonName))
            {
                host.Click(OverlayBrowser.CloseButtonName);
                if (!_Settle("hosted survey")) return "hosted survey";
            }
            return _BackHome("hosted survey");
        }
    }
}
