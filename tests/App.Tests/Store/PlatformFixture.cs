using Microsoft.Extensions.Time.Testing;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.App.Tests;

/// <summary>
/// A fresh platform per test: a temporary data folder, stored settings in it, a fake clock in a fixed
/// +02:00 zone, the Settings component with environment "Dev" active, and the log lines. Disposing
/// destroys every component and removes the folder.
/// </summary>
public sealed class PlatformFixture : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 14, 9, 30, 0, TimeSpan.Zero);
    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+02", TimeSpan.FromHours(2), "Test+02", "Test+02");

    private readonly List<(string Text, LogType Type)> _logs = new();

    public PlatformFixture()
    {
        CustomBehaviour.DestroyAllLoaded();
        DataPath = Path.Combine(Path.GetTempPath(), "paneldiary-test-" + Guid.NewGuid().ToString("N"));
        Time = new FakeTimeProvider(Start);
        Time.SetLocalTimeZone(Zone);
        PlatformServices.Time = Time;
        PlatformServices.DataFolder = new LocalDataFolder(DataPath);
        StoredSettings = new JsonFileStoredSettings(DataPath, Time);
        PlatformServices.StoredSettings = StoredSettings;
        Settings = Settings.Create(new SettingsConfig
        {
            availableEnvs = new[]
            {
                new AvailableEnvs { name = "Dev", baseURL = "http://127.0.0.1:5080/" },
                new AvailableEnvs { name = "Live", baseURL = "https://panel.invalid/" },
            },
        });
        UseEnvironment("Dev");
        Debug.MessageReceived += _OnLog;
    }

    public string DataPath { get; }
    public FakeTimeProvider Time { get; }
    public JsonFileStoredSettings StoredSettings { get; private set; }
    public Settings Settings { get; }
    public UserInfo Session => User.CurrentUser.UserInfo;

    public IReadOnlyList<string> LogTexts
    {
        get { lock (_logs) return _logs.Select(l => l.Text).ToList(); }
    }

    public IReadOnlyList<string> ErrorTexts
    {
        get { lock (_logs) return _logs.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToList(); }
    }

    public IReadOnlyList<string> WarningTexts
    {
        get { lock (_logs) return _logs.Where(l => l.Type == LogType.Warning).Select(l => l.Text).ToList(); }
    }

    public void UseEnvironment(string name) => Settings.ActiveEndPoint = Settings.GetAvailableEnvs.Single(e => e.name == name);

    /// <summary>A new stored-settings instance over the same file, as after a restart.</summary>
    public JsonFileStoredSettings RestartStoredSettings()
    {
        StoredSettings = new JsonFileStoredSettings(DataPath, Time);
        PlatformServices.StoredSettings = StoredSettings;
        return StoredSettings;
    }

    /// <summary>A path below the data folder, from "/"-separated parts.</summary>
    public string DataFile(string relative) => Path.Combine(DataPath, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Every file below <paramref name="folder"/>, relative to it, "/"-separated, sorted.</summary>
    public static List<string> FilesBelow(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'))
                .OrderBy(f => f, StringComparer.Ordinal).ToList()
            : new List<string>();

    private void _OnLog(string text, string stackTrace, LogType type)
    {
        lock (_logs) _logs.Add((text, type));
    }

    public void Dispose()
    {
        Debug.MessageReceived -= _OnLog;
        CustomBehaviour.DestroyAllLoaded();
        PlatformServices.Reset();
        try { Directory.Delete(DataPath, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
