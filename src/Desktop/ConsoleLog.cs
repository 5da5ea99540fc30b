using PanelDiary.Engine;

namespace PanelDiary.Desktop;

/// <summary>Prints engine log messages to the console: errors and exceptions with their stack trace on stderr.</summary>
internal static class ConsoleLog
{
    public static void Attach() => Debug.MessageReceived += Write;

    private static void Write(string text, string stackTrace, LogType type)
    {
        switch (type)
        {
            case LogType.Error or LogType.Exception or LogType.Assert:
                Console.Error.WriteLine($"[{type}] {text}");
                if (!string.IsNullOrWhiteSpace(stackTrace)) Console.Error.WriteLine(stackTrace.TrimEnd());
                break;
            default:
                Console.WriteLine(type == LogType.Log ? text : $"[{type}] {text}");
                break;
        }
    }
}
