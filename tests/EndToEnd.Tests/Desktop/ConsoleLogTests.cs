/*
 * Checks which stream a log message is printed to and whether its stack trace follows. The test
 * subscribes a sink to Debug.MessageReceived, logs one message through the delegate of the case,
 * and lets ConsoleLog.Write print to two string writers in place of the console. The writers then
 * show the stream and the line count.
 */
using PanelDiary.Desktop;
using PanelDiary.Engine;

namespace PanelDiary.EndToEnd.Tests.Desktop;

/// <summary>What the program prints for each level of log message.</summary>
public sealed class ConsoleLogTests
{
    public static TheoryData<string, Action<string>, bool, bool> Levels => new()
    {
        // level, how the message is logged, goes to stderr, carries its stack trace
        { "Log", m => Debug.Log(m), false, false },
        { "Warning", m => Debug.LogWarning(m), false, false },
        { "Error", m => Debug.LogError(m), true, false },
        { "Assert", m => Debug.LogAssertion(m), true, false },
        { "Exception", m => Debug.LogException(Thrown(m)), true, true },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Only_an_exception_prints_its_stack_trace(string level, Action<string> log, bool toErrors, bool withTrace)
    {
        // The GUID makes the text unique to this run, which is what lets the sink tell its own
        // message from those of parallel tests.
        var marker = $"console-log-test {level} {Guid.NewGuid():N}";
        var output = new StringWriter();
        var errors = new StringWriter();
        // Other tests log at the same time: only this test's message is written.
        void Sink(string text, string stackTrace, LogType type)
        {
            if (text.Contains(marker, StringComparison.Ordinal)) ConsoleLog.Write(output, errors, text, stackTrace, type);
        }
        Debug.MessageReceived += Sink;
        // The event outlives the test, so the sink is removed even when logging throws.
        try { log(marker); }
        finally { Debug.MessageReceived -= Sink; }

        var written = toErrors ? errors.ToString() : output.ToString();
        // The other stream must stay empty: a message printed to both would fail here.
        Assert.Equal("", toErrors ? output.ToString() : errors.ToString());
        var lines = written.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(marker, lines[0]);
        if (withTrace)
        {
            Assert.Contains(nameof(Thrown), written);
            Assert.True(lines.Length > 1, written);
        }
        else
        {
            Assert.True(lines.Length == 1, $"expected one line, got:\n{written}");
        }
    }

    /// <summary>
    /// Throwing and catching fills in the stack trace, which an exception that is only constructed
    /// lacks; this method's name in the output then proves the trace was printed.
    /// </summary>
    private static Exception Thrown(string message)
    {
        try { throw new InvalidOperationException(message); }
        catch (InvalidOperationException e) { return e; }
    }
}
