namespace PanelDiary.App.Platform;

/// <summary>A push message: its data (keys to texts) and, when it has one, the notification to show.</summary>
public sealed record PushMessage(IReadOnlyDictionary<string, string> Data, PushNotification? Notification);
