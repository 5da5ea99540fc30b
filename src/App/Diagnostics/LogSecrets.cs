using PanelDiary.App.Account;
using PanelDiary.Engine;

namespace PanelDiary.App.Diagnostics;

/// <summary>
/// The secrets of one app known by their value, masked in every log line logged on the app's flow of
/// control before any sink (console, log files) sees it: the session token and the push token in use,
/// read as they are stored, and the passwords and one-time passwords the app has sent. Secrets known by
/// their shape (a "password" member, a bearer credential) are masked by <see cref="LogMask"/> for every app.
/// </summary>
public sealed class LogSecrets : IDisposable
{
    // Sent secrets are kept for the app's life; a few are plenty (a sign-in, a registration, a recovery).
    private const int Kept = 16;

    private readonly object _gate = new();
    private readonly Func<IEnumerable<string>> _stored;
    private readonly List<string> _sent = new();
    private string[] _snapshot = [];
    private IDisposable? _mask;

    /// <param name="stored">The secrets the app holds now (its stored tokens), asked for at every line.</param>
    public LogSecrets(Func<IEnumerable<string>> stored)
    {
        _stored = stored ?? throw new ArgumentNullException(nameof(stored));
    }

    /// <summary>From now on every line logged on the calling flow of control passes <see cref="Mask"/>.</summary>
    public void MaskOnThisFlow()
    {
        _mask ??= Debug.MaskOnThisFlow(Mask);
    }

    /// <summary>Keeps <paramref name="secret"/> so that no later line shows it.</summary>
    public void Remember(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (_gate)
        {
            if (_sent.Contains(secret)) return;
            if (_sent.Count == Kept) _sent.RemoveAt(0);
            _sent.Add(secret);
            // Longer secrets first, so that a secret holding a shorter one is masked whole.
            _snapshot = _sent.OrderByDescending(s => s.Length).ToArray();
        }
    }

    /// <summary><paramref name="text"/> with every known secret replaced by <see cref="LogMask.Hidden"/>.</summary>
    public string Mask(string text)
    {
        text = LogMask.HideValues(text, Volatile.Read(ref _snapshot));
        foreach (var secret in _stored())
            if (secret.Length > 0 && text.Contains(secret, StringComparison.Ordinal))
                text = text.Replace(secret, LogMask.Hidden, StringComparison.Ordinal);
        return text;
    }

    public void Dispose()
    {
        _mask?.Dispose();
        _mask = null;
    }

    /// <summary>The stored tokens of <paramref name="services"/>: the active environment's session token and the push token.</summary>
    internal static IEnumerable<string> StoredTokensOf(AppServices services)
    {
        yield return services.Sessions.CurrentToken();
        yield return services.Device.StoredSettings.GetString(StoredKeys.PushToken, "");
    }
}
