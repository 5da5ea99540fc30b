using System.Collections.Concurrent;

namespace PanelDiary.Server;

/// <summary>
/// The development mailbox: instead of sending e-mail, the server keeps each one-time password and password
/// confirmation link here and appends the message to an owner-only file (<see cref="FilePath"/>), so that a
/// developer (or a test) can read it. The log only says that a message is waiting and where: a one-time
/// password or a confirmation link is as good as a password and never goes into a log line.
/// </summary>
public sealed class DevelopmentMailbox
{
    private readonly Lock _fileLock = new();

    /// <param name="filePath">The file the messages are appended to; null keeps them in memory only.</param>
    public DevelopmentMailbox(string? filePath = null)
    {
        FilePath = filePath;
    }

    /// <summary>The owner-only file every message is appended to, or null when none is kept.</summary>
    public string? FilePath { get; }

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
        _Enqueue(new MailboxMessage(email.Trim(), "Confirm your new password", "Open this link to make your new password active: " + link, at));
    }

    internal void DeliverOtp(string email, string otp, DateTimeOffset at)
    {
        _lastOtp[email.Trim()] = otp;
        _Enqueue(new MailboxMessage(email.Trim(), "Your one-time password", otp, at));
    }

    internal void Deliver(string email, string subject, string body, DateTimeOffset at) =>
        _Enqueue(new MailboxMessage(email.Trim(), subject, body, at));

    private void _Enqueue(MailboxMessage message)
    {
        _messages.Enqueue(message);
        if (FilePath is null) return;
        var text = "Date: " + message.SentAt.ToString("O", System.Globalization.CultureInfo.InvariantCulture) + "\n"
            + "To: " + message.To + "\n"
            + "Subject: " + message.Subject + "\n\n"
            + message.Body + "\n\n";
        lock (_fileLock)
        {
            Data.OwnerOnly.CreateFile(FilePath);
            File.AppendAllText(FilePath, text);
        }
    }
}
