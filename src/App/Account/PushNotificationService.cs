using PanelDiary.App.Platform;
using PanelDiary.Engine;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Account;

/// <summary>
/// Registers the device for push messages once, when it first runs: every device token the platform
/// delivers is stored under "push-token" (sent as the device id with sign-in, registration and
/// one-time-password validation); every message is logged, and <see cref="FirebaseManager"/> shows it.
/// </summary>
public sealed class PushNotificationService : SingletonBase<PushNotificationService>
{
    public PushNotificationService() : base(nameof(PushNotificationService)) { }

    /// <summary>
    /// Puts the app's push components under its interface root; the registration starts with the next frame.
    /// </summary>
    public static PushNotificationService Create(AppServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var root = services.Loop.Root;
        if (services.Find<FirebaseManager>() == null) root.AddChild(services.Register(new FirebaseManager()));
        return services.Find<PushNotificationService>() ?? root.AddChild(services.Register(new PushNotificationService()));
    }

    protected override void Start()
    {
        var manager = FindLoaded<FirebaseManager>();
        if (manager == null)
        {
            Debug.LogError("PushNotificationService needs the FirebaseManager component, and none is loaded.");
            return;
        }
        manager.Init(OnInitialiseSuccess, OnNotificationMessage);
    }

    public void OnInitialiseSuccess(string token) => OnRegisteredForPushNotifications(token);

    public void OnRegisteredForPushNotifications(string token)
    {
        if (string.IsNullOrEmpty(token))
        {
            Debug.LogWarning("The push service delivered an empty device token; the stored one is kept.");
            return;
        }
        var store = Services.Device.StoredSettings;
        store.SetString(StoredKeys.PushToken, token);
        store.Save();
        Debug.Log("Push device token stored");
    }

    public void OnNotificationMessage(IReadOnlyDictionary<string, string> data)
    {
        // The keys only: the values are the sender's content and stay out of the log.
        Debug.Log("Push message received, data: [" + string.Join(", ", data.Keys) + "]");
    }
}
