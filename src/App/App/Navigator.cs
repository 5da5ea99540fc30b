using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Store;
using PanelDiary.Engine;
using UIFramework;

namespace PanelDiary.App;

/// <summary>
/// The navigation layer: the one place that opens and closes screens and shows the alerts for what the
/// coordinators report. Coordinators say what happened (a request running, a project ended, a catalogue
/// to show); this layer and the screens decide what the respondent sees next. Screens are named by type,
/// so a renamed screen fails the build instead of a look-up at run time.
/// </summary>
public sealed class Navigator : IDisposable
{
    private readonly AppServices _services;
    private readonly ProjectNavigation _projects;
    private readonly SyncNavigation _sync;

    public Navigator(AppServices services, ScreenFactory screens, PopupFactory popups)
    {
        _services = services ?? throw new ArgumentNullException(nameof(services));
        Screens = screens ?? throw new ArgumentNullException(nameof(screens));
        Popups = popups ?? throw new ArgumentNullException(nameof(popups));
        services.Progress.Started += ShowWait;
        services.Progress.Ended += HideWait;
        _projects = new ProjectNavigation(services, this);
        _sync = new SyncNavigation(services, this);
        services.Sessions.Ended += _OnSessionEnded;
        // The end of every survey flow comes back here: the completion listener takes the points update.
        SurveyCallbacks = services.Register(new Schedule.VevazoroSurveyCallbacklistener());
        services.Offline.ScoreListener ??= SurveyCallbacks;
        screens.WhenMade<HomeScreen>(home => home.CheckPointViewEnabled = services.Surveys.CheckPointViewEnabled);
        services.Offline.BarcodeSelectionRequested += _OpenProductSelection;
        services.Surveys.BuildFailed += _OnSurveyBuildFailed;
    }

    /// <summary>A questionnaire that cannot be run opens no run screen; the respondent is told instead of seeing nothing.</summary>
    private void _OnSurveyBuildFailed(string reason)
    {
        HideWait();
        Alert(AccountAlerts.LabelOr(LabelType.ERROR, "Error"), AppTexts.Get(TextKeys.SurveyCannotOpen), MessageType.Error);
    }

    /// <summary>
    /// Opens a hosted survey's link in the in-app browser. A link the browser cannot open (a broken address
    /// in the catalogue) is logged and told to the respondent instead of leaving them with nothing opened;
    /// false then.
    /// </summary>
    public bool OpenHostedSurvey(string link, string what)
    {
        try
        {
            _services.Device.Browser.Open(link, Platform.InAppBrowserOptions.HostedSurvey);
            return true;
        }
        catch (ArgumentException e)
        {
            Debug.LogError("The hosted survey " + what + " has no address to open (" + link + "): " + e.Message);
            HideWait();
            Alert(AccountAlerts.LabelOr(LabelType.ERROR, "Error"), AppTexts.Get(TextKeys.SurveyCannotOpen), MessageType.Error);
            return false;
        }
    }

    // After an occasion, a reused occasion, yes to more products or the checkpoint's more products.
    private void _OpenProductSelection()
    {
        if (Screens.GetPanel<Products.BarcodeSelectionScreen>() == null)
        {
            Debug.LogError("Screen " + nameof(Products.BarcodeSelectionScreen) + " is not registered; the diary day cannot go on to its products.");
            return;
        }
        Open<Products.BarcodeSelectionScreen>();
    }

    /// <summary>The survey completion listener: back to the diary at the end of a flow, and the points update.</summary>
    public Schedule.VevazoroSurveyCallbacklistener SurveyCallbacks { get; }

    /// <summary>English text of the alert when the server no longer takes the session.</summary>
    public const string SessionEndedText = "Your session has timed out. Please sign in again.";

    /// <summary>The server stopped taking the session: sign-in comes up, with one alert saying why; answer files wait on the device.</summary>
    private void _OnSessionEnded()
    {
        HideWait();
        Close<HomeScreen>();
        Close<TopNavigationPanel>();
        Close<ProjectSelectionScreen>();
        if (!IsShown<SignInScreen>()) Open<SignInScreen>();
        Alert(AccountAlerts.LabelOr(LabelType.ALERT, "Alert"), AccountAlerts.LabelOr(LabelType.SESSION_TIMEOUT, SessionEndedText), MessageType.Message);
    }

    public ScreenFactory Screens { get; }
    public PopupFactory Popups { get; }

    /// <summary>The registered screen of type <typeparamref name="T"/>, or null.</summary>
    public T? Screen<T>() where T : ScreenBase => Screens.GetPanel<T>();

    /// <summary>True when the registered screen of type <typeparamref name="T"/> is shown.</summary>
    public bool IsShown<T>() where T : ScreenBase => Screens.GetPanel<T>() is { IsActive: true };

    /// <summary>Shows the screen of type <typeparamref name="T"/> (an error is logged when it is not registered).</summary>
    public T? Open<T>() where T : ScreenBase => Screens.Activate<T>();

    /// <summary>Hides the screen of type <typeparamref name="T"/> when it is shown.</summary>
    public void Close<T>(bool canReturnToThisScreen = false) where T : ScreenBase
    {
        if (IsShown<T>()) Screens.Deactivate<T>(canReturnToThisScreen);
    }

    /// <summary>Shows the one-button alert; logs the text when the interface has none.</summary>
    public void Alert(string header, string body, MessageType type, Action? onClose = null)
    {
        var alert = Popups.GetPanel<AlertMessageOne>();
        if (alert == null)
        {
            Debug.LogError("No alert to show \"" + header + ": " + body + "\" on.");
            return;
        }
        alert.ShowPopUp(header, body, type, onClose);
    }

    /// <summary>
    /// Shows the one-button alert with the header and body labels' texts, or both English fallbacks when
    /// either label has none (an alert never mixes languages).
    /// </summary>
    public void Alert(L10n.LabelType headerLabel, string headerFallback, L10n.LabelType bodyLabel, string bodyFallback, MessageType type,
        Action? onClose = null)
    {
        var (header, body) = LabelledAlert.Texts(headerLabel, headerFallback, bodyLabel, bodyFallback);
        Alert(header, body, type, onClose);
    }

    /// <summary>Shows the wait screen; with <paramref name="bar"/>, its loading bar of that kind too.</summary>
    public void ShowWait(LoadingType? bar = null)
    {
        var wait = Screens.Activate<APIRequestWaitScreen>();
        if (bar is { } type) wait?.ShowLoadingBar(true, type);
    }

    /// <summary>Hides the wait screen (when shown) and, with <paramref name="bar"/>, stops that loading bar.</summary>
    public void HideWait(LoadingType? bar = null)
    {
        var wait = Screens.GetPanel<APIRequestWaitScreen>();
        if (bar is { } type) wait?.ShowLoadingBar(false, type);
        if (wait is { IsActive: true }) Screens.Deactivate<APIRequestWaitScreen>(false);
    }

    public void Dispose()
    {
        _services.Progress.Started -= ShowWait;
        _services.Progress.Ended -= HideWait;
        _services.Sessions.Ended -= _OnSessionEnded;
        _services.Surveys.BuildFailed -= _OnSurveyBuildFailed;
        _services.Offline.BarcodeSelectionRequested -= _OpenProductSelection;
        _projects.Dispose();
        _sync.Dispose();
    }
}
