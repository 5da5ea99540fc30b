using System.Collections.Concurrent;

namespace PanelDiary.Server;

/// <summary>
/// The development mailbox: instead of sending e-mail, the server writes each one-time password to its
/// log and keeps it here, so that a developer (or a test) can read it.
/// </summary>
public sealed class DevelopmentMailbox
{
    private readonly ConcurrentDictionary<string, string> _lastOtp = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<MailboxMessage> _messages = new();

    /// <summary>Every message "sent" so far, oldest first.</summary>
    public IReadOnlyList<MailboxMessage> Messages => _messages.ToArray();

    /// <summary>The last one-time password made for the address, or null when none was made.</summary>
    public string? LastOtpFor(string email) => _lastOtp.TryGetValue(email.Trim(), out var otp) ? otp : null;

    internal void DeliverOtp(string email, string otp, DateTimeOffset at)
    {
        _lastOtp[email.Trim()] = otp;
        _messages.Enqueue(new MailboxMessage(email.Trim(), "Your one-time password", otp, at));
    }

    internal void Deliver(string email, string subject, string body, DateTimeOffset at) =>
        _messages.Enqueue(new MailboxMessage(email.Trim(), subject, body, at));
}
