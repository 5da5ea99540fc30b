using System.Collections.Concurrent;

namespace PanelDiary.Server;

/// <summary>
/// The development mailbox: instead of sending e-mail, the server writes each one-time password to its
/// log and keeps it here (and likewise password confirmation links), so that a developer (or a test) can read it.
/// </summary>
public sealed class DevelopmentMailbox
{
    private readonly ConcurrentDictionary<string, string> _lastOtp = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<MailboxMessage> _messages = new();

    /// <summary>Every message "sent" so far, oldest first.</summary>
    public IReadOnlyList<MailboxMessage> Messages => _messages.ToArray();

    /// <summary>The last one-time password made for the address, or null when none was made.</summary>
    public string? LastOtpFor(string email) => _lastOtp.TryGetValue(email.Trim(), out var otp) ? otp : null;

    private readonly ConcurrentDictionary<string, string> _lastResetLink = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The last password confirmation link mailed to the address, or null when none was.</summary>
    public string? LastPasswordResetLinkFor(string email) => _lastResetLink.TryGetValue(email.Trim(), out var link) ? link : null;

    internal void DeliverPasswordResetLink(string email, string link, DateTimeOffset at)
    {
        _lastResetLink[email.Trim()] = link;
        _messages.Enqueue(new MailboxMessage(email.Trim(), "Confirm your new password", "Open this link to make your new password active: " + link, at));
    }

    internal void DeliverOtp(string email, string otp, DateTimeOffset at)
    {
        _lastOtp[email.Trim()] = otp;
        _messages.Enqueue(new MailboxMessage(email.Trim(), "Your one-time password", otp, at));
    }

    internal void Deliver(string email, string subject, string body, DateTimeOffset at) =>
        _messages.Enqueue(new MailboxMessage(email.Trim(), subject, body, at));
}
