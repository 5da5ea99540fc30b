using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.App.Tests.L10n;

/// <summary>A clean process for one test: no loaded components, an empty data folder, the log recorded.</summary>
public sealed class L10nScope : IDisposable
{
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "paneldiary-l10n-" + Guid.NewGuid().ToString("N"));

    public L10nScope()
    {
        CustomBehaviour.DestroyAllLoaded();
        PlatformServices.Reset();
        PlatformServices.DataFolder = new LocalDataFolder(_dataPath);
        Debug.MessageReceived += _Record;
    }

    public List<(string Text, LogType Type)> Log { get; } = new();

    public string DataPath => _dataPath;

    public void Dispose()
    {
        Debug.MessageReceived -= _Record;
        CustomBehaviour.DestroyAllLoaded();
        PlatformServices.Reset();
        if (Directory.Exists(_dataPath)) Directory.Delete(_dataPath, true);
    }

    private void _Record(string text, string stackTrace, LogType type)
    {
        lock (Log) Log.Add((text, type));
    }
}
