using PanelDiary.Engine;

namespace PanelDiary.App.Tests.L10n;

/// <summary>A fresh app without an interface for one test (an empty data folder), with this test's log lines.</summary>
public sealed class L10nScope : IDisposable
{
    private readonly PlatformFixture _platform = new();

    public List<(string Text, LogType Type)> Log => _platform.Logs;

    public string DataPath => _platform.DataPath;

    public AppServices Services => _platform.Services;

    public void Dispose() => _platform.Dispose();
}
