namespace PanelDiary.App.Platform;

/// <summary>
/// The platform's push messaging service. <see cref="Start"/> registers the device: the service then
/// delivers its device token through <see cref="TokenReceived"/> (at once, and again whenever the
/// token is renewed) and every message that arrives through <see cref="MessageReceived"/>. Both events
/// are raised on the frame loop.
/// </summary>
public interface IPushMessaging
{
    /// <summary>The device token, as text; the sender is the service.</summary>
    event Action<object, string>? TokenReceived;

    /// <summary>A message that arrived; the sender is the service.</summary>
    event Action<object, PushMessage>? MessageReceived;

    /// <summary>Registers the device and starts receiving; a second call does nothing.</summary>
    void Start();

    /// <summary>
    /// The app has shown the message (or, for a data-only message, handed on its data): only now may the service
    /// count it as delivered. A message never acknowledged comes again, so a message lost on the way or an app that
    /// stopped before showing it loses nothing. A message without <see cref="PushMessage.DeliveryId"/> needs nothing.
    /// </summary>
    void Acknowledge(PushMessage message);

    /// <summary>Replaces the device token with a new one and delivers it through <see cref="TokenReceived"/>.</summary>
    void RenewToken();
}
