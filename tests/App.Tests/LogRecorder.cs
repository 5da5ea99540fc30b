using PanelDiary.Engine;
using PanelDiary.Engine.Headless;

namespace PanelDiary.App.Tests;

/// <summary>Records the log messages of this test's flow while it lives (tests without a host).</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<LogEntry> _lines = new();
    private readonly IDisposable _subscription;

    public LogRecorder() => _subscription = Debug.ListenOnThisFlow(OnMessage);

    public IReadOnlyList<LogEntry> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public void Dispose() => _subscription.Dispose();

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (_lines) _lines.Add(new LogEntry(message, stackTrace, type));
    }
}
