using PanelDiary.Engine;

namespace PanelDiary.App.Net;

/// <summary>
/// The interface objects told about connectivity changes. Objects that are not an
/// <see cref="IInternetCallbackListener"/> (or are unset) are skipped.
/// </summary>
public sealed class InternetInteractions : SingletonBase<InternetInteractions>
{
    public const string ComponentNameText = "InternetInteractions";

    /// <summary>The objects to notify, in notification order; part of the interface configuration.</summary>
    public List<object?> interactableObjects = new();

    public InternetInteractions()
    {
        ComponentName = ComponentNameText;
    }

    public void OnInternetConnected() => _Notify(static l => l.OnInternetConnected());

    public void OnInternetDisconnected() => _Notify(static l => l.OnInternetDisconnected());

    private void _Notify(Action<IInternetCallbackListener> call)
    {
        // A listener may change the list; the notification goes to the objects listed when it began.
        foreach (var item in interactableObjects.ToArray())
        {
            if (item is not IInternetCallbackListener listener) continue;
            // One failing listener must not keep the others uninformed.
            try { call(listener); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
