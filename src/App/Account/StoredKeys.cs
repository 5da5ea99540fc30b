using PanelDiary.App.Platform;

namespace PanelDiary.App.Account;

/// <summary>
/// Every key of the stored settings. Per-environment keys take the environment name as prefix;
/// <see cref="EnvironmentName"/> gives the name of the environment in use.
/// </summary>
public static class StoredKeys
{
    /// <summary>Push messaging token of the device; shared by all environments.</summary>
    public const string PushToken = "push-token";

    /// <summary>Local date and time of the last sync, as text; shared by all environments.</summary>
    public const string Sync = "Sync";

    /// <summary>When the server last accepted an answer file, UTC as ISO 8601 text; shared by all environments.</summary>
    public const string LastAnswerAccepted = "LastAnswerAccepted";

    /// <summary>Index (1 to 5) of the log file written last; shared by all environments.</summary>
    public const string LastSavedIndex = "lastSavedIndex";

    /// <summary>Whether log messages are copied into the log files (int, 1 or 0; on when absent); shared by all environments.</summary>
    public const string IsExportEnabled = "IsExportEnabled";

    /// <summary>Stored respondent id (int).</summary>
    public static string RespondentId(string n) => n + "respondent_id";

    /// <summary>Stored e-mail address (string).</summary>
    public static string EmailId(string n) => n + "emailid";

    /// <summary>Session token of the signed-in respondent (string): a secret, sent as the bearer of every request and never logged.</summary>
    public static string SessionToken(string n) => n + "session_token";

    /// <summary>Present while the respondent waits for a one-time password.</summary>
    public static string IsWaitingForOTPEnter(string n) => n + "IsWaitingForOTPEnter";

    /// <summary>Stored points balance (int).</summary>
    public static string AvailablePoints(string n) => n + "AP";

    /// <summary>Name of the active environment, read now.</summary>
    public static string EnvironmentName
    {
        get
        {
            var settings = Settings.Instance
                ?? throw new InvalidOperationException("No Settings component exists, so there is no active environment for the stored keys.");
            var env = settings.ActiveEndPoint
                ?? throw new InvalidOperationException("No active environment: Settings.ActiveEndPoint is not set yet, so per-environment stored keys cannot be named.");
            return env.name;
        }
    }

    /// <summary>The stored settings of the platform.</summary>
    internal static IStoredSettings Store => PlatformServices.StoredSettings;
}
