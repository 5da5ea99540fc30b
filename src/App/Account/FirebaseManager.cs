using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.App.Account;

/// <summary>
/// The thin adapter over the platform's push messaging service: hands each device token and each
/// message's data to the callbacks given to <see cref="Init"/>, and shows each message's notification
/// as the one-button alert. A notification that arrives while that alert is up waits until it closes,
/// so that it never replaces another message (and its close callback). A message is acknowledged to the
/// service only once its alert is up (a data-only one once its data was handed on), so a message that was
/// never shown is sent again.
/// </summary>
public sealed class FirebaseManager : SingletonBase<FirebaseManager>
{
    private readonly Queue<PushMessage> _waiting = new();
    private IPushMessaging? _service;

    public Action<string>? m_FirebaseTokenReceived;
    public Action<IReadOnlyDictionary<string, string>>? m_NotificationMessage;

    public FirebaseManager() : base(nameof(FirebaseManager)) { }

    /// <summary>Notifications received and not shown yet.</summary>
    public int WaitingNotifications => _waiting.Count;

    /// <summary>
    /// Subscribes to the platform's token and message events, keeps the two callbacks and registers the
    /// device. Without a push service on the platform nothing arrives, which is logged once here.
    /// </summary>
    public void Init(Action<string>? tokenCallback, Action<IReadOnlyDictionary<string, string>>? messageCallback)
    {
        m_FirebaseTokenReceived = tokenCallback;
        m_NotificationMessage = messageCallback;
        var service = Services.Device.Push;
        if (service == null)
        {
            Debug.LogWarning("No push messaging service on this platform: no device token and no push messages.");
            return;
        }
        if (!ReferenceEquals(service, _service))
        {
            _Unsubscribe();
            _service = service;
            service.TokenReceived += OnTokenReceived;
            service.MessageReceived += OnMessageReceived;
        }
        service.Start();
    }

    /// <summary>Asks the platform for a new device token; it arrives through the token callback.</summary>
    public void RequestNewToken()
    {
        if (_service == null) Debug.LogWarning("No push messaging service: no new token can be asked for.");
        else _service.RenewToken();
    }

    public void OnTokenReceived(object sender, string token) => m_FirebaseTokenReceived?.Invoke(token);

    public void OnMessageReceived(object sender, PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        m_NotificationMessage?.Invoke(message.Data);
        // A data-only message has nothing to show: handing on its data is its delivery.
        if (message.Notification == null)
        {
            _Acknowledge(message);
            return;
        }
        _Show(message);
    }

    public void _ShowInAppNotification(string header, string body) =>
        _Show(new PushMessage(new Dictionary<string, string>(), new PushNotification(header, body)));

    private void _Show(PushMessage message)
    {
        var alert = Services.Popups?.GetPanel<AlertMessageOne>();
        if (alert == null)
        {
            // Not acknowledged, so the service offers it again.
            Debug.LogError("No one-button alert is registered: the push message \"" + message.Notification!.Title + "\" is not shown.");
            return;
        }
        if (alert.IsActive || _waiting.Count > 0)
        {
            _waiting.Enqueue(message);
            return;
        }
        _ShowNow(alert, message);
    }

    private void _ShowNow(AlertMessageOne alert, PushMessage message)
    {
        alert.ShowPopUp(message.Notification!.Title, message.Notification.Body, MessageType.Error, () => { });
        _Acknowledge(message);
    }

    private void _Acknowledge(PushMessage message)
    {
        if (message.DeliveryId != null) _service?.Acknowledge(message);
    }

    protected override void Update(float deltaTime)
    {
        if (_waiting.Count == 0) return;
        var alert = Services.Popups?.GetPanel<AlertMessageOne>();
        if (alert == null || alert.IsActive) return;
        _ShowNow(alert, _waiting.Dequeue());
    }

    private void _Unsubscribe()
    {
        if (_service == null) return;
        _service.TokenReceived -= OnTokenReceived;
        _service.MessageReceived -= OnMessageReceived;
        _service = null;
    }

    protected override void OnDestroyed()
    {
        _Unsubscribe();
        base.OnDestroyed();
    }
}
