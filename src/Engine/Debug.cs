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
/// The log facade. Every message goes to <see cref="MessageReceived"/> with its stack trace (that of the
/// exception, or where an error or assertion was logged; empty for ordinary lines and warnings); the program
/// attaches its own sinks (console, log files) there. A listener added with <see cref="ListenOnThisFlow"/>
/// hears only what is logged on its own flow of control, so apps side by side in one process (tests)
/// each hear their own messages.
/// </summary>
public static class Debug
{
    private static readonly AsyncLocal<FlowListener[]?> _flowListeners = new();
    private static readonly AsyncLocal<FlowMask[]?> _flowMasks = new();

    /// <summary>Receives every message: text, stack trace, level. Handlers must not throw.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>
    /// From now until the result is disposed, <paramref name="handler"/> receives the messages logged on
    /// the calling flow of control and on the work it starts (tasks, awaits, frames it runs).
    /// </summary>
    public static IDisposable ListenOnThisFlow(Action<string, string, LogType> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var listener = new FlowListener(handler);
        var current = _flowListeners.Value;
        _flowListeners.Value = current == null ? [listener] : [.. current.Where(l => !l.Disposed), listener];
        return listener;
    }

    /// <summary>
    /// From now until the result is disposed, every message logged on the calling flow of control (and on
    /// the work it starts) passes <paramref name="mask"/> before any sink sees it, after the secrets that
    /// <see cref="LogMask"/> finds by their shape are masked. A mask must be cheap and must not log.
    /// </summary>
    public static IDisposable MaskOnThisFlow(Func<string, string> mask)
    {
        ArgumentNullException.ThrowIfNull(mask);
        var added = new FlowMask(mask);
        var current = _flowMasks.Value;
        _flowMasks.Value = current == null ? [added] : [.. current.Where(m => !m.Disposed), added];
        return added;
    }

    public static void Log(object? message) => Write(message, LogType.Log, null);
    public static void LogWarning(object? message) => Write(message, LogType.Warning, null);
    public static void LogError(object? message) => Write(message, LogType.Error, null);
    public static void LogAssertion(object? message) => Write(message, LogType.Assert, null);
    public static void LogException(Exception exception) =>
        Write($"{exception.GetType().Name}: {exception.Message}", LogType.Exception, exception.StackTrace ?? Environment.StackTrace);

    private static void Write(object? message, LogType type, string? stackTrace)
    {
        var handlers = MessageReceived;
        var listeners = _flowListeners.Value;
        if (handlers == null && listeners == null) return;
        // Every sink (the console, the log files, a test's recorder) gets the masked text: this is the
        // one place all of them are fed from.
        var text = _Masked(message?.ToString() ?? "Null");
        // Where an error or assertion was raised is worth its cost; an ordinary line or a warning carries
        // no trace (walking the stack for every line cost about 0.2 ms each, which a busy sync felt).
        stackTrace = stackTrace == null ? (type is LogType.Error or LogType.Assert ? _TraceOfCaller() : "") : _Masked(stackTrace);
        if (handlers != null)
        {
            foreach (Action<string, string, LogType> h in handlers.GetInvocationList())
            {
                try { h(text, stackTrace, type); }
                catch { /* a failing sink must not take the app down */ }
            }
        }
        if (listeners == null) return;
        foreach (var listener in listeners)
        {
            if (listener.Disposed) continue;
            try { listener.Handler(text, stackTrace, type); }
            catch { /* a failing sink must not take the app down */ }
        }
    }

    private static string _Masked(string text)
    {
        text = LogMask.Apply(text);
        var masks = _flowMasks.Value;
        if (masks == null) return text;
        foreach (var mask in masks)
        {
            if (mask.Disposed) continue;
            try { text = mask.Mask(text); }
            catch { /* a failing mask leaves the text as the shape rules made it */ }
        }
        return text;
    }

    // The text StackTrace.ToString gives for where a line was logged, starting at the caller of Debug.
    // Capturing the frames is cheap; naming them is not (an async method's MoveNext is traced back to
    // its method through the attributes of every method of its type, about 0.2 ms a trace), so each
    // place's line is named once and reused. A place is the frame's native code address where the
    // runtime gives one (compiled ahead of time: each call site has its own), otherwise its method; the
    // places of the program are finite, and so is this.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<FramePlace, (string Line, bool Hidden)> _frameTexts = new();

    private readonly record struct FramePlace(System.Reflection.MethodBase? Method, nint NativeIP);

    private static readonly string _debugTypeName = typeof(Debug).FullName!;
    private static readonly string? _debugAssemblyName = typeof(Debug).Assembly.GetName().Name;

    // Diagnostics name an assembly by its full name just in time, by its simple name ahead of time.
    private static bool _IsDebug(System.Diagnostics.DiagnosticMethodInfo method) =>
        method.DeclaringTypeName == _debugTypeName && method.DeclaringAssemblyName is { } assembly
        && new System.Reflection.AssemblyName(assembly).Name == _debugAssemblyName;

    private static string _TraceOfCaller()
    {
        var frames = new System.Diagnostics.StackTrace(1, false).GetFrames();
        // The lines are joined once at the end, into a text of exactly their length.
        var lines = System.Buffers.ArrayPool<string>.Shared.Rent(frames.Length);
        var count = 0;
        var callerReached = false;
        for (var i = 0; i < frames.Length; i++)
        {
            var method = System.Diagnostics.DiagnosticMethodInfo.Create(frames[i]);
            if (method == null) continue;
            // Debug's own frames are skipped by type, not by count: the JIT may inline the Log* methods.
            if (!callerReached && _IsDebug(method)) continue;
            callerReached = true;
            var place = _PlaceOf(frames[i]);
            var (line, hidden) = place is { } known ? _frameTexts.GetOrAdd(known, static (_, f) => _Name(f), frames[i]) : _Name(frames[i]);
            // As in the runtime's own text, hidden frames are left out except the outermost one.
            if (!hidden || i == frames.Length - 1) lines[count++] = line;
        }
        var text = string.Concat(lines.AsSpan(0, count));
        System.Buffers.ArrayPool<string>.Shared.Return(lines, clearArray: true);
        return text;
    }

    // Null when neither is known (a method whose metadata was trimmed away, in just-in-time compiled code).
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification =
        "The method is read only for just-in-time compiled code (no native address); where its metadata was trimmed it is null and the frame is named uncached.")]
    private static FramePlace? _PlaceOf(System.Diagnostics.StackFrame frame)
    {
        var address = System.Diagnostics.StackFrameExtensions.GetNativeIP(frame);
        if (address != 0) return new FramePlace(null, address);
        return frame.GetMethod() is { } method ? new FramePlace(method, 0) : null;
    }

    // The frame's line and whether a trace leaves it out, both by the runtime's own rules: a trace of
    // one frame always shows it; one of the frame twice shows only the outer copy when it is hidden.
    private static (string Line, bool Hidden) _Name(System.Diagnostics.StackFrame frame)
    {
        var line = new System.Diagnostics.StackTrace(frame).ToString();
        var twice = new System.Diagnostics.StackTrace([frame, frame]).ToString();
        return (line, twice.Length < 2 * line.Length);
    }

    private sealed class FlowMask(Func<string, string> mask) : IDisposable
    {
        private volatile bool _disposed;

        public Func<string, string> Mask { get; } = mask;
        public bool Disposed => _disposed;

        public void Dispose() => _disposed = true;
    }

    private sealed class FlowListener(Action<string, string, LogType> handler) : IDisposable
    {
        private volatile bool _disposed;

        public Action<string, string, LogType> Handler { get; } = handler;
        public bool Disposed => _disposed;

        public void Dispose() => _disposed = true;
    }
}
