namespace PanelDiary.Engine;

/// <summary>Level of a log message.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// The log facade. Every message goes to <see cref="MessageReceived"/> with its stack trace; the program
/// attaches its own sinks (console, log files) there.
/// </summary>
public static class Debug
{
    /// <summary>Receives every message: text, stack trace, level. Handlers must not throw.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    public static void Log(object? message) => Write(message, LogType.Log, null);
    public static void LogWarning(object? message) => Write(message, LogType.Warning, null);
    public static void LogError(object? message) => Write(message, LogType.Error, null);
    public static void LogAssertion(object? message) => Write(message, LogType.Assert, null);
    public static void LogException(Exception exception) =>
        Write($"{exception.GetType().Name}: {exception.Message}", LogType.Exception, exception.StackTrace ?? Environment.StackTrace);

    private static void Write(object? message, LogType type, string? stackTrace)
    {
        var handlers = MessageReceived;
        if (handlers == null) return;
        var text = message?.ToString() ?? "Null";
        stackTrace ??= new System.Diagnostics.StackTrace(2, false).ToString();
        foreach (Action<string, string, LogType> h in handlers.GetInvocationList())
        {
            try { h(text, stackTrace, type); }
            catch { /* a failing sink must not take the app down */ }
        }
    }
}
