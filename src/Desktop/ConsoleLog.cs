using PanelDiary.Engine;

namespace PanelDiary.Desktop;

/// <summary>
/// Prints engine log messages to the console: errors, exceptions and failed assertions on stderr, the
/// rest on stdout. Only an exception brings its stack trace along; an error line that a normal path
/// logs (a refused sign-in, an unreachable server) stays one line.
/// </summary>
internal static class ConsoleLog
{
    public static void Attach() => Debug.MessageReceived += (text, stackTrace, type) => Write(Console.Out, Console.Error, text, stackTrace, type);

    public static void Write(TextWriter output, TextWriter errors, string text, string stackTrace, LogType type)
    {
        switch (type)
        {
            case LogType.Error or LogType.Exception or LogType.Assert:
                errors.WriteLine($"[{type}] {text}");
                if (type == LogType.Exception && !string.IsNullOrWhiteSpace(stackTrace)) errors.WriteLine(stackTrace.TrimEnd());
                break;
            default:
                output.WriteLine(type == LogType.Log ? text : $"[{type}] {text}");
                break;
        }
    }
}
