/*
 * Turns the offline coordinator's events into alerts and screen changes. The constructor
 * subscribes one handler to each of seven events, and Dispose removes the same seven, so an event
 * added to one list must be added to the other. The handlers keep no state of their own: they
 * reach the screens through the navigator and change the session or the stored settings through
 * the services. The two alerts that lead to another screen do so in the callback handed to the
 * navigator, not in the handler itself.
 */
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.Engine;
using OfflineTexts = PanelDiary.App.Store.OfflineAPICaller;

namespace PanelDiary.App.Store;

/// <summary>
/// What the respondent sees of the offline coordinator's reports: the ended-project alert that leads back
/// to project selection, the no-catalogue alert that leads back to sign-in, the catalogue on whichever
/// project list is shown, the language screen and its warning, and the tab bar hidden while a first
/// questionnaire runs.
/// </summary>
internal sealed class ProjectNavigation : IDisposable
{
    private readonly AppServices _services;
    private readonly Navigator _navigation;

    public ProjectNavigation(AppServices services, Navigator navigation)
    {
        _services = services;
        _navigation = navigation;
        var offline = services.Offline;
        offline.ActiveProjectEnded += _OnActiveProjectEnded;
        offline.CatalogueUnavailable += _OnCatalogueUnavailable;
        offline.CatalogueShown += _OnCatalogueShown;
        offline.ProjectLanguageUnavailable += _OnProjectLanguageUnavailable;
        offline.FirstQuestionnaireStarting += _OnFirstQuestionnaireStarting;
        offline.DiaryProgressChanged += _OnDiaryProgressChanged;
        offline.AdhocProgressChanged += _OnAdhocProgressChanged;
    }

    private ScreenFactory Screens => _navigation.Screens;

    private void _OnActiveProjectEnded() =>
        _navigation.Alert(LabelType.ERROR, OfflineTexts.CompletedProjectHeaderFallback, LabelType.COMPLETED_PROJECT_MSG,
            OfflineTexts.CompletedProjectBodyFallback, MessageType.Error, () =>
            {
                Debug.Log("Choose another project!");
                // The ended project stays in the known-project table, so every refresh reports it again:
                // while it stayed active, each showing of project selection would bring this alert back.
                _services.Session.ActiveProject = null;
                HomeLanding.HideHome(Screens);
                Screens.Activate<ProjectSelectionScreen>();
            });

    private void _OnCatalogueUnavailable() =>
        _navigation.Alert(LabelType.ALERT, OfflineTexts.ProjectDataHeaderFallback, LabelType.PROJECT_DATA_ERROR,
            OfflineTexts.ProjectDataBodyFallback, MessageType.Warning, () =>
            {
                // The respondent id is stored under a key built from the end point's name, so the
                // ids of other end points stay. With no active end point nothing is deleted, and
                // sign-in still opens.
                var env = _services.Settings.ActiveEndPoint;
                if (env != null)
                {
                    var stored = _services.Device.StoredSettings;
                    stored.DeleteKey(StoredKeys.RespondentId(env.name));
                    stored.Save();
                }
                Screens.Deactivate<ProjectSelectionScreen>(false);
                Screens.Activate<SignInScreen>();
            });

    private void _OnCatalogueShown(List<ProjectDetail> list)
    {
        // A selection screen that is not active is skipped: it empties its drop-down when hidden,
        // and filling it would also replace the session's project list, which Continue reads by
        // index.
        if (Screens.GetPanel<ProjectSelectionScreen>() is { IsActive: true } selection) selection.ShowAvailableProjects(list);
        if (HomeLanding.Find(Screens)?.SettingsView is { ActiveInHierarchy: true } settings) settings._ShowAvailableProjects(list);
    }

    /// <summary>
    /// With true the language screen opens before the warning; with false the current screen stays
    /// and only the warning comes.
    /// </summary>
    private void _OnProjectLanguageUnavailable(bool isProjectSelectionScreen)
    {
        if (isProjectSelectionScreen) Screens.Activate<LanguageSelectionScreen>();
        _services.Loop.StartCoroutine(_WarnAfterDelay());
    }

    /// <summary>
    /// Runs as a coroutine because the wait is yielded to the frame loop, which goes on drawing the
    /// newly opened screen meanwhile.
    /// </summary>
    private System.Collections.IEnumerator _WarnAfterDelay()
    {
        yield return _services.Loop.Seconds(OfflineTexts.LanguageWarningDelay);
        _navigation.Alert(LabelType.WARNING, OfflineTexts.LanguageHeaderFallback, LabelType.CHOOSE_OTHER_LANGUAGE_ALERT,
            OfflineTexts.LanguageBodyFallback, MessageType.Warning, null);
    }

    private void _OnFirstQuestionnaireStarting() => HomeLanding.HideTopNavigation(Screens);

    /// <summary>
    /// Without a home screen the update is dropped; ProjectSelectionScreen.LandHomePage refreshes
    /// both diary and ad hoc data before it shows home.
    /// </summary>
    private void _OnDiaryProgressChanged() => HomeLanding.Find(Screens)?.UpdateData();

    private void _OnAdhocProgressChanged() => HomeLanding.Find(Screens)?.UpdateAdhocData();


    /// <summary>
    /// Unsubscribing works without stored delegates, since delegates for the same method on the
    /// same object compare equal.
    /// </summary>
    public void Dispose()
    {
        var offline = _services.Offline;
        offline.ActiveProjectEnded -= _OnActiveProjectEnded;
        offline.CatalogueUnavailable -= _OnCatalogueUnavailable;
        offline.CatalogueShown -= _OnCatalogueShown;
        offline.ProjectLanguageUnavailable -= _OnProjectLanguageUnavailable;
        offline.FirstQuestionnaireStarting -= _OnFirstQuestionnaireStarting;
        offline.DiaryProgressChanged -= _OnDiaryProgressChanged;
        offline.AdhocProgressChanged -= _OnAdhocProgressChanged;
    }
}
