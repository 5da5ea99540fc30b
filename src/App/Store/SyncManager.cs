using PanelDiary.Engine;

namespace PanelDiary.App.Store;

/// <summary>
/// Notes the app being paused, resumed and quit for the sync. Nothing is sent or saved then: an answer
/// file in flight stays on disk and goes out with the next walk (the server keeps one copy of a resend).
/// </summary>
public sealed class SyncManager : SingletonBase<SyncManager>
{
    public const string PauseText = "Quitting-Pause";
    public const string QuitText = "Quitting-quit";

    private readonly FrameLoop _loop;

    internal SyncManager(FrameLoop loop)
    {
        ComponentName = nameof(SyncManager);
        _loop = loop ?? throw new ArgumentNullException(nameof(loop));
        _loop.ApplicationFocusChanged += OnApplicationPause;
    }

    /// <summary>The app's sync watcher.</summary>
    public static new SyncManager Instance => AppServices.Require().SyncManager;

    /// <summary>The window lost or regained the focus: the desktop's pause and resume.</summary>
    public void OnApplicationPause(bool _) => Debug.LogWarning(PauseText);

    protected override void OnDestroyed()
    {
        _loop.ApplicationFocusChanged -= OnApplicationPause;
        // A warning, not an error: quitting is normal, and error lines are what a support reader looks for.
        Debug.LogWarning(QuitText);
        base.OnDestroyed();
    }
}
