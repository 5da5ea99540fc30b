namespace PanelDiary.Engine.Headless;

/// <summary>One log message seen by a <see cref="HeadlessHost"/>.</summary>
public readonly record struct LogEntry(string Message, string StackTrace, LogType Type);
