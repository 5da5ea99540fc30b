/*
 * Checks which log calls carry a stack trace, how that trace reads, and which code a log listener
 * hears. Each test registers a callback through Debug.ListenOnThisFlow and collects what arrives
 * until the returned object is disposed. The trace tests compare the logged text with a trace
 * taken by the runtime in the same method, once from plain code and once after an await. The
 * listener test relies on the execution context: work started from the test inherits it, while a
 * thread started with the flow suppressed does not.
 */
namespace PanelDiary.Engine.Tests;

public class DebugTests
{
    [Fact]
    public void Errors_and_assertions_carry_where_they_were_logged_exceptions_their_own_trace_and_other_lines_none()
    {
        var heard = new List<(string Text, string Trace, LogType Type)>();
        using (Debug.ListenOnThisFlow((text, trace, type) => heard.Add((text, trace, type))))
        {
            Debug.Log("a line");
            Debug.LogWarning("a warning");
            Debug.LogError("an error");
            Debug.LogAssertion("an assertion");
            // The exception is really thrown, since an exception gets its stack trace only when
            // thrown. That is how this method's name gets into the fifth entry.
            try { throw new InvalidOperationException("broke"); }
            catch (InvalidOperationException e) { Debug.LogException(e); }
        }

        Assert.Equal(["a line", "a warning", "an error", "an assertion", "InvalidOperationException: broke"], heard.Select(h => h.Text));
        Assert.Equal("", heard[0].Trace);
        Assert.Equal("", heard[1].Trace);
        Assert.Contains(nameof(Errors_and_assertions_carry_where_they_were_logged_exceptions_their_own_trace_and_other_lines_none), heard[2].Trace);
        Assert.Contains(nameof(Errors_and_assertions_carry_where_they_were_logged_exceptions_their_own_trace_and_other_lines_none), heard[3].Trace);
        Assert.Contains(nameof(Errors_and_assertions_carry_where_they_were_logged_exceptions_their_own_trace_and_other_lines_none), heard[4].Trace);
    }

    public static TheoryData<string> CallSites => new() { "plain", "async" };

    [Theory]
    [MemberData(nameof(CallSites))]
    public async Task An_error_s_trace_reads_as_the_runtime_s_own_trace_of_the_logging_method_every_time(string callSite)
    {
        // Twice from the same place: the second trace is put together from frames already named.
        for (var i = 0; i < 2; i++)
        {
            // Both helpers return the logged trace together with the runtime's own, so the
            // comparison below needs no knowledge of the callers above them.
            var (logged, expected) = callSite == "async" ? await _LogErrorAfterAnAwait() : _LogError();

            Assert.Equal(expected, logged);
            Assert.StartsWith("   at " + typeof(DebugTests).FullName + "." + (callSite == "async" ? nameof(_LogErrorAfterAnAwait) : nameof(_LogError)), logged);
            // Just the first line is checked: the async method must appear there under its own
            // name, not under its state machine's MoveNext.
            Assert.DoesNotContain("MoveNext", logged.Split(Environment.NewLine)[0]);
        }
    }

    private static (string Logged, string Expected) _LogError()
    {
        var heard = new List<string>();
        using (Debug.ListenOnThisFlow((_, trace, _) => heard.Add(trace))) Debug.LogError("an error");
        // Taken in the same method as the log call so that both traces start at the same frame.
        // File information is off, so no line numbers can make them differ.
        return (heard.Single(), new System.Diagnostics.StackTrace(0, false).ToString());
    }

    private static async Task<(string Logged, string Expected)> _LogErrorAfterAnAwait()
    {
        var heard = new List<string>();
        // Yield forces the rest of the method to run as a continuation, which gives the logging
        // frame a different stack from a plain call.
        await Task.Yield();
        using (Debug.ListenOnThisFlow((_, trace, _) => heard.Add(trace))) Debug.LogError("an error");
        return (heard.Single(), new System.Diagnostics.StackTrace(0, false).ToString());
    }

    [Fact]
    public async Task A_listener_hears_its_own_flow_only_and_nothing_after_it_is_disposed()
    {
        var heard = new List<string>();
        // The lock is needed because the task below logs from a pool thread.
        var listener = Debug.ListenOnThisFlow((text, _, _) => { lock (heard) heard.Add(text); });
        Debug.Log("mine");
        await Task.Run(() => Debug.Log("started from here"));
        Thread other;
        // A thread captures the execution context when it is started, so Start has to happen
        // inside this block for the thread to count as another flow.
        using (ExecutionContext.SuppressFlow())
        {
            other = new Thread(() => Debug.Log("another flow"));
            other.Start();
        }
        // Joining before the listener is disposed makes sure the foreign message was logged while
        // the listener was still active. Otherwise its absence would prove nothing.
        other.Join();
        listener.Dispose();
        Debug.Log("after");

        Assert.Equal(["mine", "started from here"], heard);
    }
}
