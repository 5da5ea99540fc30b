namespace PanelDiary.App.Platform;

/// <summary>
/// The platform's key-value store of settings that survive a restart. A key holds either an integer or a
/// text; reading a key as the other kind gives the default.
/// </summary>
public interface IStoredSettings
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes every pending change to lasting storage.</summary>
    void Save();

    /// <summary>
    /// Raised (with what went wrong) when a change could not be written to lasting storage: the change is
    /// kept in memory and goes with the next write that succeeds. Stores that cannot fail never raise it.
    /// </summary>
    event Action<string>? WriteFailed
    {
        add { }
        remove { }
    }
}
