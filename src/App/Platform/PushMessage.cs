namespace PanelDiary.App.Platform;

/// <summary>
/// A push message: its data (keys to texts) and, when it has one, the notification to show. A message that the
/// service must be told about once it was shown carries the service's <paramref name="DeliveryId"/>
/// (see <see cref="IPushMessaging.Acknowledge"/>); null when the service needs no acknowledgement.
/// </summary>
public sealed record PushMessage(IReadOnlyDictionary<string, string> Data, PushNotification? Notification, string? DeliveryId = null);
