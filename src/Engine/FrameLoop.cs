using System.Collections;
using System.Collections.Concurrent;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.Engine;

/// <summary>
/// The app's one frame loop. Each <see cref="RunFrame"/> runs, in this order: (1) work posted from other
/// threads, (2) input, (3) <c>Start</c>/<c>Update</c> of active objects, (4) waits that are due,
/// (5) layout and the draw list, (6) the end-of-frame queue. A fault in any callback is logged at the
/// Exception level and the loop goes on.
/// </summary>
public sealed class FrameLoop
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly ManualResetEventSlim _postedSignal = new(false);
    private readonly List<Action> _endOfFrame = new();
    private List<PendingWait> _waits = new();
    private List<PendingWait> _waitsInProgress = new();
    private readonly List<UIObject> _updateList = new();
    // The frame's delta for the Updated handlers, and the one delegate that raises them with it.
    private float _updatedDelta;
    private Action? _raiseUpdated;
    private readonly InputRouter _input;
    private readonly FrameLoopSynchronizationContext _context;
    private int _loopThreadId;
    private int _pendingBackgroundWork;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Task, byte> _backgroundWork = new();
    private bool _inFrame;
    private readonly List<DrawCommand> _lastDrawn = new();
    private readonly List<int> _lastTextureVersions = new();
    private (float Width, float Height, Color Background)? _lastCanvas;

    public FrameLoop(ITextMeasurer textMeasurer, IClipboard clipboard, TimeProvider timeProvider)
    {
        TextMeasurer = textMeasurer ?? throw new ArgumentNullException(nameof(textMeasurer));
        Clipboard = clipboard ?? throw new ArgumentNullException(nameof(clipboard));
        TimeProvider = timeProvider ?? throw new ArgumentNullException(nameof(timeProvider));
        _loopThreadId = Environment.CurrentManagedThreadId;
        _context = new FrameLoopSynchronizationContext(this);
        _input = new InputRouter(this);
        Root = new UIRoot(this);
        _createdOnThread = this;
        Volatile.Write(ref _lastCreated, this);
    }

    private static FrameLoop? _lastCreated;
    [ThreadStatic] private static FrameLoop? _runningOnThread;
    [ThreadStatic] private static FrameLoop? _createdOnThread;

    /// <summary>
    /// The app's frame loop. With one loop in the process (the app) that is simply it; where several
    /// exist (tests running side by side) it is the loop running a frame on the calling thread, else
    /// the one last created on this thread, else the one last created.
    /// </summary>
    public static FrameLoop? Current => _runningOnThread ?? _createdOnThread ?? Volatile.Read(ref _lastCreated);

    /// <summary>The loop running a frame on the calling thread; null outside a frame.</summary>
    public static FrameLoop? Running => _runningOnThread;

    /// <summary>
    /// The services of the app that runs on this loop, for code that knows only the loop it is on
    /// (the engine itself never reads them).
    /// </summary>
    public IServiceProvider? Services { get; set; }

    public UIRoot Root { get; }
    public ITextMeasurer TextMeasurer { get; }
    public IClipboard Clipboard { get; }

    /// <summary>The only source of calendar time ("now", "today", the local time zone).</summary>
    public TimeProvider TimeProvider { get; }

    public FrameLoopSynchronizationContext SynchronizationContext => _context;

    /// <summary>The finished frame: valid after <see cref="RunFrame"/> returns, rebuilt by the next one.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>What the last frame changed (valid after <see cref="RunFrame"/> returns).</summary>
    public FrameChanges Changes { get; private set; }

    /// <summary>
    /// True when the last frame must be presented: its draw list differs from the last one that needed
    /// drawing, or input came, or posted work ran. A resumed wait counts only through what it changed
    /// in the draw list, so a timer that ticks without changing the picture costs no drawing.
    /// </summary>
    public bool NeedsDraw => (Changes & (FrameChanges.DrawList | FrameChanges.Input | FrameChanges.PostedWork)) != 0;

    /// <summary>Seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Sum of all frame deltas so far: the clock of <see cref="Seconds"/>.</summary>
    public double Time { get; private set; }

    /// <summary>Frames started so far; the first frame is number 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The selectable object last pressed (a button handler reads it to tell its buttons apart).</summary>
    public UIObject? CurrentSelected { get; set; }

    /// <summary>The text input that receives keys and typed characters.</summary>
    public InputField? FocusedInput => _input.Focused;

    /// <summary>True while the calling thread is the one that runs frames.</summary>
    public bool IsLoopThread => Environment.CurrentManagedThreadId == _loopThreadId;

    /// <summary>True while <see cref="RunFrame"/> is running.</summary>
    public bool IsInFrame => _inFrame;

    /// <summary>Background operations registered with <see cref="TrackBackgroundWork"/> that have not finished.</summary>
    public int PendingBackgroundWork => Volatile.Read(ref _pendingBackgroundWork);

    /// <summary>The device's back key (Escape on the desktop).</summary>
    public event Action? BackPressed;

    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    public event Action<bool>? ApplicationFocusChanged;

    /// <summary>
    /// A key pressed (or repeating) while no text input has the focus: hardware-keyboard shortcuts of
    /// screens. Keys typed into a focused input do not arrive here.
    /// </summary>
    public event Action<Key, KeyModifiers>? KeyPressed;

    /// <summary>Runs once per frame after the updates of the objects, before the waits.</summary>
    public event Action<float>? Updated;

    /// <summary>Runs one frame: posted work, input, updates, waits, layout and draw, end-of-frame queue.</summary>
    public void RunFrame(float deltaSeconds, IReadOnlyList<InputEvent> input)
    {
        if (_inFrame) throw new InvalidOperationException("RunFrame was called from inside a frame");
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) throw new ArgumentOutOfRangeException(nameof(deltaSeconds), $"Frame delta {deltaSeconds} is not a duration");
        _loopThreadId = Environment.CurrentManagedThreadId;
        var previousContext = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(_context);
        var previousRunning = _runningOnThread;
        _runningOnThread = this;
        _inFrame = true;
        try
        {
            FrameCount++;
            DeltaTime = deltaSeconds;
            Time += deltaSeconds;
            var changes = FrameChanges.None;
            if (RunPostedWork()) changes |= FrameChanges.PostedWork;
            if (input.Count > 0) changes |= FrameChanges.Input;
            _input.Deliver(input);
            RunUpdates(deltaSeconds);
            if (ResumeDueWaits()) changes |= FrameChanges.Waits;
            try { UpdateLayout(); }
            catch (Exception e) { Debug.LogException(e); }
            BuildDrawList();
            if (CompareWithLastDrawn()) changes |= FrameChanges.DrawList;
            Changes = changes;
            if (NeedsDraw) RememberDrawn();
            DrainEndOfFrame();
        }
        finally
        {
            _inFrame = false;
            _runningOnThread = previousRunning;
            System.Threading.SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Queues work for the first phase of the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
        _postedSignal.Set();
    }

    /// <summary>
    /// Blocks the calling thread until some work is posted (true) or the timeout passes (false).
    /// Returns at once when work is already waiting. For hosts that pump frames against real I/O.
    /// </summary>
    public bool WaitForPostedWork(TimeSpan timeout)
    {
        if (!_posted.IsEmpty) return true;
        _postedSignal.Reset();
        if (!_posted.IsEmpty) return true;
        return _postedSignal.Wait(timeout) || !_posted.IsEmpty;
    }

    /// <summary>True when posted work waits for the next frame.</summary>
    public bool HasPostedWork => !_posted.IsEmpty;

    /// <summary>
    /// Counts a background operation (an HTTP request, a file job) until it completes, so a host
    /// pumping frames knows that real work is still outstanding.
    /// </summary>
    public void TrackBackgroundWork(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        Interlocked.Increment(ref _pendingBackgroundWork);
        _backgroundWork.TryAdd(task, 0);
        task.ContinueWith(t =>
        {
            _backgroundWork.TryRemove(t, out _);
            Interlocked.Decrement(ref _pendingBackgroundWork);
            _postedSignal.Set();
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Blocks until every tracked background operation has completed, or <paramref name="timeout"/> has
    /// passed (false then). For shutting down: a worker still writing into a folder that is about to be
    /// removed would otherwise race the removal.
    /// </summary>
    public bool WaitForBackgroundWork(TimeSpan timeout)
    {
        var tasks = _backgroundWork.Keys.ToArray();
        if (tasks.Length == 0) return true;
        try { return Task.WaitAll(tasks, timeout); }
        // Thrown only once every task has ended, one of them faulted or cancelled: each one's own continuation reports it.
        catch (AggregateException) { return true; }
    }

    /// <summary>
    /// Queues an action for the end of the current frame (phase 6), or of the next frame when called
    /// between frames. Actions queued while the queue drains run in the same drain, in order.
    /// </summary>
    public void AtEndOfFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!IsLoopThread) { Post(() => AtEndOfFrame(action)); return; }
        _endOfFrame.Add(action);
    }

    /// <summary>Waits the given seconds of the loop's clock.</summary>
    public FrameWait Seconds(float seconds)
    {
        if (seconds < 0 || float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), $"Cannot wait {seconds} seconds");
        return new FrameWait(this, FrameWaitKind.Seconds, seconds);
    }

    /// <summary>Waits until the wait phase of the next frame.</summary>
    public FrameWait NextFrame() => new(this, FrameWaitKind.NextFrame, 0);

    /// <summary>Waits until the end-of-frame queue of the current frame.</summary>
    public FrameWait EndOfFrame() => new(this, FrameWaitKind.EndOfFrame, 0);

    /// <summary>Starts a coroutine; its first step runs now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => StartCoroutine(routine, null);

    internal Coroutine StartCoroutine(IEnumerator routine, UIObject? owner)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine(this, routine, owner);
        coroutine.Step();
        return coroutine;
    }

    public void StopCoroutine(Coroutine? coroutine) => coroutine?.Stop();

    /// <summary>
    /// A tween on the loop's clock: calls <paramref name="apply"/> once now with 0 and then every frame
    /// with the share of <paramref name="seconds"/> elapsed (0 to 1, through <paramref name="easing"/>
    /// when given), ending with exactly 1, then runs <paramref name="completed"/>.
    /// </summary>
    public Coroutine Animate(float seconds, Action<float> apply, Action? completed = null, Func<float, float>? easing = null) =>
        StartCoroutine(Animation(seconds, apply, completed, easing), null);

    internal IEnumerator Animation(float seconds, Action<float> apply, Action? completed, Func<float, float>? easing)
    {
        ArgumentNullException.ThrowIfNull(apply);
        var start = Time;
        apply(easing?.Invoke(0) ?? 0);
        while (true)
        {
            yield return NextFrame();
            var t = seconds <= 0 ? 1f : (float)Math.Min(1, (Time - start) / seconds);
            apply(easing?.Invoke(t) ?? t);
            if (t >= 1) break;
        }
        completed?.Invoke();
    }

    /// <summary>Runs an action as the loop runs its callbacks: a fault is logged and swallowed.</summary>
    public void Invoke(Action action)
    {
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Runs code on the calling thread with the loop's synchronization context installed, so any
    /// <c>await</c> inside it resumes on the loop. Faults propagate to the caller.
    /// </summary>
    public void Execute(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var previous = System.Threading.SynchronizationContext.Current;
        var previousRunning = _runningOnThread;
        System.Threading.SynchronizationContext.SetSynchronizationContext(_context);
        _runningOnThread = this;
        try { action(); }
        finally
        {
            _runningOnThread = previousRunning;
            System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Moves keyboard focus to a text input (or nowhere), ending the edit of the previous one.</summary>
    public void SetFocus(InputField? field) => _input.SetFocus(field);

    /// <summary>Lays the whole tree out now (the frame does this in phase 5).</summary>
    public void UpdateLayout() => Root.LayoutRoot();

    /// <summary>The first object of type T anywhere in the tree, active or not.</summary>
    public T? FindObjectOfType<T>() where T : class => Root.FindObjectOfType<T>();

    internal void Schedule(FrameWait wait, Action continuation)
    {
        if (!IsLoopThread) { Post(() => Schedule(wait, continuation)); return; }
        switch (wait.Kind)
        {
            case FrameWaitKind.EndOfFrame:
                _endOfFrame.Add(continuation);
                break;
            case FrameWaitKind.NextFrame:
                _waits.Add(new PendingWait(continuation, double.NegativeInfinity, FrameCount + 1));
                break;
            default:
                _waits.Add(new PendingWait(continuation, Time + wait.Duration, 0));
                break;
        }
    }

    internal void RaiseBack()
    {
        var handler = BackPressed;
        if (handler != null) Invoke(handler);
    }

    internal void RaiseKey(Key key, KeyModifiers modifiers)
    {
        var handler = KeyPressed;
        if (handler != null) Invoke(() => handler(key, modifiers));
    }

    internal void RaiseFocus(bool gained)
    {
        var handler = ApplicationFocusChanged;
        if (handler != null) Invoke(() => handler(gained));
    }

    private bool RunPostedWork()
    {
        // Only what was posted before the phase began: work posting more work waits for the next frame.
        var count = _posted.Count;
        var ran = false;
        for (var i = 0; i < count && _posted.TryDequeue(out var action); i++)
        {
            ran = true;
            Invoke(action);
        }
        return ran;
    }

    private void RunUpdates(float dt)
    {
        _updateList.Clear();
        Root.CollectActive(_updateList);
        foreach (var obj in _updateList)
        {
            if (!obj.ActiveInHierarchy) continue;
            try { obj.RunUpdate(dt); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _updateList.Clear();
        if (Updated != null)
        {
            // One delegate made once: a lambda over dt would allocate a closure every frame.
            _updatedDelta = dt;
            Invoke(_raiseUpdated ??= () => Updated?.Invoke(_updatedDelta));
        }
    }


    private bool ResumeDueWaits()
    {
        (_waits, _waitsInProgress) = (_waitsInProgress, _waits);
        var resumed = false;
        foreach (var w in _waitsInProgress)
        {
            var due = w.DueFrame > 0 ? FrameCount >= w.DueFrame : Time >= w.DueTime - 1e-9;
            if (due)
            {
                resumed = true;
                Invoke(w.Continuation);
            }
            else _waits.Add(w);
        }
        _waitsInProgress.Clear();
        return resumed;
    }

    // Comparing with the last list that needed drawing, rather than keeping dirty flags on every
    // property of every control, is exact: whatever changes the picture changes a command, and a
    // texture's new pixels change its version.
    private bool CompareWithLastDrawn()
    {
        if (_lastCanvas != (DrawList.CanvasWidth, DrawList.CanvasHeight, DrawList.Background)) return true;
        var commands = DrawList.Commands;
        if (commands.Count != _lastDrawn.Count) return true;
        var textures = 0;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (!c.Equals(_lastDrawn[i])) return true;
            if (c.Texture != null && c.Texture.Version != _lastTextureVersions[textures++]) return true;
        }
        return false;
    }

    private void RememberDrawn()
    {
        _lastCanvas = (DrawList.CanvasWidth, DrawList.CanvasHeight, DrawList.Background);
        _lastDrawn.Clear();
        _lastTextureVersions.Clear();
        // Indexed: a foreach over the list's interface would box an enumerator every frame drawn.
        var commands = DrawList.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            _lastDrawn.Add(c);
            if (c.Texture != null) _lastTextureVersions.Add(c.Texture.Version);
        }
    }

    private void BuildDrawList()
    {
        DrawList.Clear();
        DrawList.CanvasWidth = Root.CanvasWidth;
        DrawList.CanvasHeight = Root.CanvasHeight;
        DrawList.Background = Root.Background;
        try { Root.BuildDrawListRoot(DrawList); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void DrainEndOfFrame()
    {
        for (var i = 0; i < _endOfFrame.Count; i++)
            Invoke(_endOfFrame[i]);
        _endOfFrame.Clear();
    }

    private readonly record struct PendingWait(Action Continuation, double DueTime, long DueFrame);
}
