using PanelDiary.Engine;
using PanelDiary.Engine.Headless;

namespace PanelDiary.App.Tests;

/// <summary>Records log messages while it lives (tests without a host).</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<LogEntry> _lines = new();

    public LogRecorder() => Debug.MessageReceived += OnMessage;

    public IReadOnlyList<LogEntry> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public void Dispose() => Debug.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (_lines) _lines.Add(new LogEntry(message, stackTrace, type));
    }
}
