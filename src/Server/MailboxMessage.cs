namespace PanelDiary.Server;

/// <summary>One message of the development mailbox.</summary>
public sealed record MailboxMessage(string To, string Subject, string Body, DateTimeOffset SentAt);
