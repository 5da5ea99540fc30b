using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using OfflineTexts = PanelDiary.App.Store.OfflineAPICaller;

namespace PanelDiary.App.Store;

/// <summary>
/// What the respondent sees of the sync: the count of the file going out under the wait screen's bar,
/// one success message when the walk has sent its last file (closing it refreshes the home screen's
/// last-sync line) and an error message when the server refused a file.
/// </summary>
internal sealed class SyncNavigation : IDisposable
{
    private readonly AppServices _services;
    private readonly Navigator _navigation;

    public SyncNavigation(AppServices services, Navigator navigation)
    {
        _services = services;
        _navigation = navigation;
        services.Offline.SyncSending += _OnSending;
        services.Offline.SyncSucceeded += _OnSucceeded;
        services.Offline.SyncFailed += _OnFailed;
    }

    private void _OnSending(int n, int total) => _navigation.Screens.GetPanel<APIRequestWaitScreen>()?.ShowCount(n, total);

    private void _OnSucceeded()
    {
        _navigation.Alert(LabelType.SUCCESS, OfflineTexts.SyncSuccessHeaderFallback, LabelType.SYNC_SUCCESS, OfflineTexts.SyncSuccessBodyFallback,
            MessageType.Message, () => _navigation.Screen<HomeScreen>()?._UpdateSyncTime());
    }

    private void _OnFailed(BaseErrorResponse _)
    {
        _navigation.Alert(LabelType.ERROR, OfflineTexts.SyncErrorHeaderFallback, LabelType.MANUAL_SYNC_ERROR, OfflineTexts.SyncErrorBodyFallback,
            MessageType.Error);
    }

    public void Dispose()
    {
        _services.Offline.SyncSending -= _OnSending;
        _services.Offline.SyncSucceeded -= _OnSucceeded;
        _services.Offline.SyncFailed -= _OnFailed;
    }
}
