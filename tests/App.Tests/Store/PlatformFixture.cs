using PanelDiary.Desktop.Platform;
using Microsoft.Extensions.Time.Testing;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.Engine;
using PanelDiary.Engine.Headless;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests;

/// <summary>
/// A fresh app without an interface per test, from the shared builder: a temporary data folder, stored
/// settings in it, a fake clock in a fixed +02:00 zone, environments "Dev" (active) and "Live", and the
/// log lines of this test. Disposing destroys the app and removes the folder.
/// </summary>
public sealed class PlatformFixture : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 14, 9, 30, 0, TimeSpan.Zero);
    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+02", TimeSpan.FromHours(2), "Test+02", "Test+02");

    private readonly List<(string Text, LogType Type)> _logs = new();

    /// <summary>The log lines of this test so far, as recorded (lock it to read while work runs).</summary>
    public List<(string Text, LogType Type)> Logs => _logs;
    private readonly IDisposable _logSubscription;
    private readonly HeadlessHostOptions? _hostOptions;
    private readonly Action<TestAppOptions>? _configure;

    /// <param name="configure">Changes the app's options (a fake platform service) for every start, restarts too.</param>
    public PlatformFixture(HeadlessHostOptions? hostOptions = null, Action<TestAppOptions>? configure = null)
    {
        _hostOptions = hostOptions;
        _configure = configure;
        DataPath = Path.Combine(Path.GetTempPath(), "paneldiary-test-" + Guid.NewGuid().ToString("N"));
        _logSubscription = Debug.ListenOnThisFlow(_OnLog);
        App = _StartApp(Start);
    }

    public TestApp App { get; private set; }
    public string DataPath { get; }
    public FakeTimeProvider Time => App.Time;
    public JsonFileStoredSettings StoredSettings => App.StoredSettings;
    public Settings Settings => App.Settings;
    public UserInfo Session => App.Session;
    public AppServices Services => App.Services;

    public IReadOnlyList<string> LogTexts
    {
        get { lock (_logs) return _logs.Select(l => l.Text).ToList(); }
    }

    public IReadOnlyList<LogType> LogTypes
    {
        get { lock (_logs) return _logs.Select(l => l.Type).ToList(); }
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

    /// <summary>
    /// A restart: the app is made again on the same data folder, at the same calendar time, with
    /// environment "Dev" active; returns its stored settings, read from the file.
    /// </summary>
    public JsonFileStoredSettings RestartStoredSettings()
    {
        var now = Time.GetUtcNow();
        App.Dispose();
        App = _StartApp(now);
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

    private TestApp _StartApp(DateTimeOffset now)
    {
        var options = new TestAppOptions
        {
            Now = now,
            LocalTimeZone = Zone,
            DataPath = DataPath,
            WithInterface = false,
            HostOptions = _hostOptions ?? new HeadlessHostOptions(),
            Settings = new SettingsConfig
            {
                availableEnvs = new[]
                {
                    new AvailableEnvs { name = "Dev", baseURL = "http://127.0.0.1:5080/" },
                    new AvailableEnvs { name = "Live", baseURL = "https://panel.invalid/" },
                },
            },
            ActiveEnvironment = "Dev",
            // These tests look at the store's own files and settings, one by one: no log ring beside them.
            LogFiles = false,
        };
        _configure?.Invoke(options);
        return TestApp.Start(options);
    }

    private void _OnLog(string text, string stackTrace, LogType type)
    {
        lock (_logs) _logs.Add((text, type));
    }

    public void Dispose()
    {
        _logSubscription.Dispose();
        App.Dispose();
        try { Directory.Delete(DataPath, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
