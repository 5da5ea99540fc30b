using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace PanelDiary.App;

/// <summary>
/// Choice of the server environment, shown over the welcome screen when the build is not bound to one.
/// "Btn-Continue" makes the chosen environment active and goes on to the splash screen; "Btn-Offline"
/// switches the session to offline work and stays.
/// </summary>
public class EnvironmentSelectionScreen : ScreenBase
{
    public const string ContinueButtonName = "Btn-Continue";
    public const string OfflineButtonName = "Btn-Offline";
    public const string EnvironmentListName = "Dd-Environment";
    public const string TitleText = "Choose a server";
    public const string ContinueText = "Continue";
    public const string OfflineText = "Work offline";
    public const string OfflineNoteName = "Lbl-OfflineNote";
    public const string OfflineNoteText = "Offline: the stored texts will be used.";
    public const string EnvironmentCaptionText = "Server environment";

    private Dropdown _environmentList = null!;
    private Button _continueButton = null!;
    private TextLabel _offlineNote = null!;

    public EnvironmentSelectionScreen() : base(nameof(EnvironmentSelectionScreen))
    {
        BuildLayout();
    }

    /// <summary>The drop-down list of environment names.</summary>
    public Dropdown EnvironmentList => _environmentList;

    public override void OnShow()
    {
        // No label language is chosen yet on this start: the one chosen last time names the texts here.
        var store = Services.Device.StoredSettings;
        if (Services.Labels.ActiveLanguage == null && store.HasKey(SplashScreen.LabelLanguageKey))
        {
            AppTexts.FollowLabelLanguage(store.GetString(SplashScreen.LabelLanguageKey));
            // Its label has no text before the label file is read; the label's own text replaces this once it has.
            _continueButton.Text = AppTexts.Get(TextKeys.Continue);
        }
        _environmentList.ClearOptions();
        var settings = Services.Settings;
        if (settings == null)
        {
            Debug.LogError("EnvironmentSelectionScreen: no Settings component, so there are no environments to offer.");
            return;
        }
        _environmentList.AddOptions(settings.GetAvailableEnvs.Select(e => e.name));
        _offlineNote.SetActive(Services.Session._networkStatus == UserInfo.NetworkStatus.Offline);
    }

    protected override void OnDisable() => _environmentList.ClearOptions();

    public override void OnButtonClick(object button)
    {
        if (button is not UIObject pressed) return;
        switch (pressed.Name)
        {
            case ContinueButtonName:
                _Continue();
                break;
            case OfflineButtonName:
                Services.Session._networkStatus = UserInfo.NetworkStatus.Offline;
                _offlineNote.SetActive(true);
                Debug.Log("Working offline");
                break;
        }
    }

    /// <summary>The welcome screen beneath stays; the back key does nothing here.</summary>
    public override void OnBackKeyPressed() => Debug.Log("On Back Key - " + GetType().Name);

    private void _Continue()
    {
        var settings = Services.Settings;
        var envs = settings?.GetAvailableEnvs;
        if (settings == null || envs == null || envs.Count == 0)
        {
            Debug.LogError("EnvironmentSelectionScreen: no environment is configured, so none can be chosen.");
            return;
        }
        var index = Math.Clamp(_environmentList.Value, 0, envs.Count - 1);
        UseEnvironment(settings, envs[index]);

        var screens = Services.Screens!;
        screens.Deactivate<EnvironmentSelectionScreen>(false);
        screens.Deactivate<WelcomeScreen>(false);
        var splash = screens.Activate<SplashScreen>();
        splash?._FetchAllLabelsForChosenProject();
        _environmentList.ClearOptions();
    }

    /// <summary>
    /// Makes <paramref name="env"/> the active environment. A transport made earlier (the respondent came
    /// back from sign-in and chose another environment) is pointed at the new address, so requests never
    /// go to one server with the stored keys of another.
    /// </summary>
    public static void UseEnvironment(Settings settings, AvailableEnvs env)
    {
        settings.ActiveEndPoint = env;
        if (RestAPIService.Instance.RequestHandler is RESTRequestHandler handler && !string.IsNullOrEmpty(env.baseURL)
            && handler.BaseURL != env.baseURL)
        {
            handler.SetBaseURL(env.baseURL);
            Debug.Log("Server address is now " + env.baseURL);
        }
    }

    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        AppTexts.Bind(background.AddChild(AppTheme.HeaderBar(TitleText)).Find<TextLabel>("Lbl-Header")!, TextKeys.EnvironmentTitle);
        var column = background.AddChild(new UIObject("Content")
        {
            Anchor = Anchors.Fill(new Thickness(24, AppTheme.HeaderHeight + 32, 24, 24)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 16,
        });
        column.AddChild(AppTexts.Bind(AppTheme.Label("Lbl-Environment", EnvironmentCaptionText, AppTheme.BodySize, FontStyle.Bold),
            TextKeys.EnvironmentCaption));
        _environmentList = column.AddChild(new Dropdown(EnvironmentListName) { Height = AppTheme.ButtonHeight, FontSize = AppTheme.BodySize });
        _continueButton = column.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(ContinueButtonName, ContinueText), LabelType.CONTINUE));
        _continueButton.Clicked += OnButtonEventReceived;
        var offlineButton = column.AddChild(AppTexts.Bind(AppTheme.QuietButton(OfflineButtonName, OfflineText), TextKeys.WorkOffline));
        offlineButton.Clicked += OnButtonEventReceived;
        _offlineNote = column.AddChild(AppTexts.Bind(AppTheme.Label(OfflineNoteName, OfflineNoteText, AppTheme.SmallSize, FontStyle.Regular,
            TextAlign.Center, AppTheme.MutedText), TextKeys.OfflineNote));
        _offlineNote.SetActive(false);
    }
}
