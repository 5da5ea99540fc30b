using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.App.Account;

/// <summary>
/// The session token of the active environment, and what happens when the server stops taking it: the
/// first refusal ends the stored session and reports <see cref="Ended"/> (navigation asks for sign-in);
/// further refusals until the next sign-in report nothing, so a sync of many answer files asks once.
/// Nothing is deleted here but the token: answer files wait on the device for the next session.
/// </summary>
public sealed class SessionGuard
{
    private readonly AppServices _services;
    private bool _ended;

    public SessionGuard(AppServices services)
    {
        _services = services ?? throw new ArgumentNullException(nameof(services));
    }

    /// <summary>Raised once per lost session: the server refused the token (expired, revoked or missing).</summary>
    public event Action? Ended;

    /// <summary>True from a refusal until the next sign-in.</summary>
    public bool HasEnded => _ended;

    /// <summary>Stores the token of a new session for environment <paramref name="n"/>; an empty one removes the stored token.</summary>
    public static void Store(IStoredSettings store, string n, string? token)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (string.IsNullOrEmpty(token)) store.DeleteKey(StoredKeys.SessionToken(n));
        else store.SetString(StoredKeys.SessionToken(n), token);
    }

    /// <summary>The stored token of the active environment; empty when there is none (or no environment yet).</summary>
    public string CurrentToken()
    {
        var environment = _services.Settings.ActiveEndPoint?.name;
        return environment == null ? "" : _services.Device.StoredSettings.GetString(StoredKeys.SessionToken(environment), "");
    }

    /// <summary>A sign-in, validation or registration opened a new session.</summary>
    public void SignedIn() => _ended = false;

    /// <summary>The respondent signed out: a refusal from now on (of the sign-out call itself, say) asks for nothing.</summary>
    public void SignedOut() => _ended = true;

    /// <summary>The server refused the session on <paramref name="methodName"/>.</summary>
    public void Refused(string methodName)
    {
        if (_ended)
        {
            Debug.Log("Session refused again on " + methodName + "; sign-in is asked for already");
            return;
        }
        _ended = true;
        Debug.LogWarning("The server refused the session on " + methodName + "; asking for sign-in");
        var environment = _services.Settings.ActiveEndPoint?.name;
        if (environment != null)
        {
            var store = _services.Device.StoredSettings;
            store.DeleteKey(StoredKeys.SessionToken(environment));
            store.Save();
        }
        Ended?.Invoke();
    }
}
