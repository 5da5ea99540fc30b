using PanelDiary.Engine.Input;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.Engine.Headless;

/// <summary>
/// Drives a <see cref="FrameLoop"/> without a window, as a respondent would: find objects by name,
/// click, type, pick, drag, scroll, press back, let time pass, wait for a condition, read what is shown.
/// Every action goes through real input events and whole frames on a virtual clock (fixed step), and
/// every frame is recorded by <see cref="Renderer"/>. Failures say what was on screen.
/// </summary>
public class HeadlessHost : IDisposable
{
    private static readonly InputEvent[] _noInput = Array.Empty<InputEvent>();
    private readonly Action<TimeSpan>? _advanceTime;
    private readonly List<LogEntry> _logs = new();
    private readonly object _logLock = new();

    /// <summary>Drives a loop the caller has set up (the app's composition is built on it).</summary>
    private readonly IDisposable _logSubscription;

    public HeadlessHost(FrameLoop loop, HeadlessHostOptions? options = null)
    {
        Loop = loop ?? throw new ArgumentNullException(nameof(loop));
        Options = options ?? new HeadlessHostOptions();
        if (Options.FrameStep <= 0) throw new ArgumentOutOfRangeException(nameof(options), $"Frame step {Options.FrameStep} is not positive");
        if (Options.AdvanceTimeWithFrames) _advanceTime = Options.AdvanceTime ?? (loop.TimeProvider is ManualTimeProvider manual ? manual.Advance : null);
        _logSubscription = Debug.ListenOnThisFlow(OnLog);
    }

    /// <summary>A host with its own loop: fixed text metrics, an in-memory clipboard and the given (or a manual) clock.</summary>
    public HeadlessHost(TimeProvider? timeProvider = null, HeadlessHostOptions? options = null)
        : this(CreateLoop(timeProvider), options) { }

    /// <summary>A host with its own loop on <paramref name="timeProvider"/>, moved on by <paramref name="advanceTime"/> each frame.</summary>
    public HeadlessHost(TimeProvider timeProvider, Action<TimeSpan> advanceTime, HeadlessHostOptions? options = null)
        : this(CreateLoop(timeProvider), (options ?? new HeadlessHostOptions()) with { AdvanceTime = advanceTime }) { }

    /// <summary>A frame loop with deterministic text metrics and an in-memory clipboard.</summary>
    public static FrameLoop CreateLoop(TimeProvider? timeProvider = null) =>
        new(new FixedTextMeasurer(), new MemoryClipboard(), timeProvider ?? new ManualTimeProvider());

    public FrameLoop Loop { get; }
    public HeadlessHostOptions Options { get; }
    public UIRoot Root => Loop.Root;
    public RecordingRenderer Renderer { get; } = new();
    public IClipboard Clipboard => Loop.Clipboard;
    public float FrameStep => Options.FrameStep;

    /// <summary>
    /// Log messages written since the host was created on the flow of control that created it: its
    /// frames and the work they start (other tests running side by side are left out).
    /// </summary>
    public IReadOnlyList<LogEntry> Logs
    {
        get { lock (_logLock) return _logs.ToList(); }
    }

    public void Dispose()
    {
        _logSubscription.Dispose();
        GC.SuppressFinalize(this);
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        lock (_logLock) _logs.Add(new LogEntry(message, stackTrace, type));
    }

    // ---- frames and time ----

    /// <summary>Runs one frame with the given input events.</summary>
    public void RunFrame(params InputEvent[] input)
    {
        _advanceTime?.Invoke(TimeSpan.FromSeconds(FrameStep));
        Loop.RunFrame(FrameStep, input);
        Renderer.Render(Loop.DrawList);
    }

    public void Step(int frames = 1)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), $"Cannot step {frames} frames");
        for (var i = 0; i < frames; i++) RunFrame(_noInput);
    }

    /// <summary>Runs as many frames as the seconds take on the virtual clock (at least one).</summary>
    public void Advance(float seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), $"Cannot advance {seconds} seconds");
        var frames = Math.Max(1, (int)Math.Ceiling(seconds / FrameStep - 1e-3));
        Step(frames);
    }

    /// <summary>
    /// Runs frames until the condition holds. Between frames it waits for posted work: as long as
    /// tracked background work (<see cref="FrameLoop.TrackBackgroundWork"/>) is outstanding the
    /// virtual clock stands still until it is answered. Fails when the condition still does not hold
    /// after the timeout has passed on both the virtual and the real clock.
    /// </summary>
    public void WaitUntil(Func<bool> condition, float timeoutSeconds = 10, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var real = System.Diagnostics.Stopwatch.StartNew();
        var virtualStart = Loop.Time;
        var timeout = TimeSpan.FromSeconds(timeoutSeconds);
        while (true)
        {
            if (condition()) return;
            var virtualElapsed = Loop.Time - virtualStart;
            var realOver = real.Elapsed >= timeout;
            // Virtual time stands still while tracked I/O is outstanding, so then the real clock alone decides.
            if (realOver && (virtualElapsed >= timeoutSeconds || Loop.PendingBackgroundWork > 0))
                throw new TimeoutException(
                    $"Waited {virtualElapsed:0.##} s (virtual), {real.Elapsed.TotalSeconds:0.##} s (real) for {what ?? "the condition"}, which never held" +
                    (Loop.PendingBackgroundWork > 0 ? $"; {Loop.PendingBackgroundWork} background operation(s) never finished" : "") +
                    $".\n{Describe()}");
            if (!Loop.HasPostedWork)
            {
                if (Loop.PendingBackgroundWork > 0)
                {
                    var left = timeout - real.Elapsed;
                    Loop.WaitForPostedWork(left > TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
                }
                else if (Options.IdleWait > TimeSpan.Zero)
                {
                    Loop.WaitForPostedWork(Options.IdleWait);
                }
            }
            Step();
        }
    }

    /// <summary>Waits until an object with the name is visible.</summary>
    public UIObject WaitUntilVisible(string name, float timeoutSeconds = 10)
    {
        WaitUntil(() => TryFindVisible(name) != null, timeoutSeconds, $"'{name}' to be visible");
        return TryFindVisible(name)!;
    }

    /// <summary>Runs code with the loop's synchronization context, so its awaits resume on the loop.</summary>
    public void Run(Action action) => Loop.Execute(action);

    // ---- lookup ----

    /// <summary>The first object with the name anywhere in the tree (visible or not).</summary>
    public UIObject Find(string name) => Root.Find(name) ?? throw Missing(name, "No object is named");

    public T Find<T>(string name) where T : UIObject
    {
        var obj = Find(name);
        return obj as T ?? Root.Find<T>(name)
            ?? throw new InvalidOperationException($"'{name}' is a {obj.GetType().Name}, not a {typeof(T).Name}.\n{Describe()}");
    }

    public UIObject? TryFind(string name) => Root.Find(name);

    /// <summary>The first visible object with the name.</summary>
    public UIObject FindVisible(string name) => TryFindVisible(name) ?? throw Missing(name, "No visible object is named");

    public T FindVisible<T>(string name) where T : UIObject =>
        Root.FindAll(o => o.Name == name && o is T && Visible(o)).Cast<T>().FirstOrDefault()
        ?? throw Missing(name, $"No visible {typeof(T).Name} is named");

    public UIObject? TryFindVisible(string name)
    {
        Loop.UpdateLayout();
        return Root.FindAll(o => o.Name == name && o.IsVisible).FirstOrDefault();
    }

    /// <summary>True when some object with the name is visible.</summary>
    public bool IsVisible(string name) => TryFindVisible(name) != null;

    /// <summary>The text shown by the named object (a label, an input, a button's caption).</summary>
    public string TextOf(string name)
    {
        var obj = FindVisibleOrAny(name);
        return obj.DisplayText ?? string.Join(" ", obj.GetComponentsInChildren<UIObject>().Select(o => o.DisplayText).Where(t => !string.IsNullOrEmpty(t)));
    }

    private UIObject FindVisibleOrAny(string name) => TryFindVisible(name) ?? Find(name);

    private bool Visible(UIObject o)
    {
        Loop.UpdateLayout();
        return o.IsVisible;
    }

    private InvalidOperationException Missing(string name, string what) =>
        new($"{what} '{name}'. Visible objects: {string.Join(", ", VisibleNames())}.\n{Describe()}");

    /// <summary>Names of the visible named objects, in drawing order.</summary>
    public List<string> VisibleNames()
    {
        Loop.UpdateLayout();
        var names = new List<string>();
        Walk(Root, o =>
        {
            if (o.Name.Length > 0 && o.IsVisible) names.Add(o.Name);
        });
        return names;
    }

    /// <summary>The texts of the visible objects in drawing order (tags stripped, passwords masked).</summary>
    public List<string> VisibleTexts()
    {
        Loop.UpdateLayout();
        return ScreenText.VisibleTexts(Root);
    }

    /// <summary>True when a visible object shows exactly this text.</summary>
    public bool ShowsText(string text) => VisibleTexts().Contains(text);

    private static void Walk(UIObject o, Action<UIObject> visit)
    {
        if (!o.ActiveSelf) return;
        visit(o);
        foreach (var c in o.Children) Walk(c, visit);
    }

    /// <summary>A text picture of the screen: the active tree with names, types, rectangles and texts.</summary>
    public string Describe() => ScreenText.Describe(Loop);

    // ---- pointer ----

    public void Click(string name) => Click(FindClickable(name));

    /// <summary>
    /// Clicks the object at the centre of its visible part with a pointer down and up, scrolling the
    /// lists around it so it is in view. Fails when it is hidden, not interactable, or covered.
    /// </summary>
    public void Click(UIObject obj)
    {
        var (x, y) = PointOn(obj, "click");
        RunFrame(InputEvent.PointerDown(x, y), InputEvent.PointerUp(x, y));
    }

    /// <summary>Clicks the control that shows exactly this text (a button's caption, a toggle's label).</summary>
    public void ClickText(string text)
    {
        Loop.UpdateLayout();
        var shown = Root.FindAll(o => o.IsVisible && o.DisplayText == text);
        var target = shown.Select(o => InputRouter.PressTargetOf(o)).FirstOrDefault(t => t != null)
            ?? throw new InvalidOperationException(
                $"Nothing clickable shows \"{text}\". Visible texts: {string.Join(", ", VisibleTexts().Select(t => $"\"{t}\""))}.\n{Describe()}");
        Click(target);
    }

    /// <summary>Clicks whatever is at a canvas point.</summary>
    public void ClickAt(float x, float y) => RunFrame(InputEvent.PointerDown(x, y), InputEvent.PointerUp(x, y));

    private UIObject FindClickable(string name)
    {
        var visible = Root.FindAll(o => o.Name == name && o.ActiveInHierarchy);
        return visible.FirstOrDefault(o => o.IsVisible && o.InteractableInHierarchy)
            ?? visible.FirstOrDefault()
            ?? Find(name);
    }

    /// <summary>Scrolls every list around the object so that it is in view.</summary>
    public void ScrollIntoView(UIObject obj)
    {
        Loop.UpdateLayout();
        for (var p = obj.Parent; p != null; p = p.Parent)
            if (p is ScrollList list) list.ScrollIntoView(obj);
    }

    private (float X, float Y) PointOn(UIObject obj, string action)
    {
        Loop.UpdateLayout();
        if (!obj.ActiveInHierarchy)
        {
            var hiddenBy = obj;
            for (var p = obj; p != null; p = p.Parent)
                if (!p.ActiveSelf) hiddenBy = p;
            var why = obj.Root == null ? "it is not in the interface tree" : hiddenBy == obj ? "it is hidden" : $"'{hiddenBy.Name}' around it is hidden";
            throw new InvalidOperationException($"Cannot {action} '{obj.Name}': {why}.\n{Describe()}");
        }
        if (!obj.InteractableInHierarchy)
            throw new InvalidOperationException($"Cannot {action} '{obj.Name}': it is not interactable.\n{Describe()}");
        ScrollIntoView(obj);
        var vr = obj.VisibleRect;
        if (vr.Width <= 0 || vr.Height <= 0)
            throw new InvalidOperationException($"Cannot {action} '{obj.Name}': it is outside the visible area (at {obj.Rect}).\n{Describe()}");
        var x = vr.CenterX;
        var y = vr.CenterY;
        var expected = InputRouter.PressTargetOf(obj) ?? obj;
        var hit = Root.HitTest(x, y);
        var target = InputRouter.PressTargetOf(hit) ?? hit;
        if (action == "click" && InputRouter.PressTargetOf(obj) == null)
            throw new InvalidOperationException($"Cannot click '{obj.Name}': a {obj.GetType().Name} does not take clicks.\n{Describe()}");
        if (target != expected && !IsInside(hit, obj))
            throw new InvalidOperationException(
                $"Cannot {action} '{obj.Name}': the point ({x:0.#}, {y:0.#}) is covered by {(hit == null ? "nothing that takes input" : $"'{hit.Path}'")}.\n{Describe()}");
        return (x, y);
    }

    private static bool IsInside(UIObject? hit, UIObject obj)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (o == obj) return true;
        return false;
    }

    /// <summary>Drags from one canvas point to another in a few moves, one frame each.</summary>
    public void Drag(float fromX, float fromY, float toX, float toY, int steps = 4)
    {
        if (steps < 1) throw new ArgumentOutOfRangeException(nameof(steps), "A drag needs at least one move");
        RunFrame(InputEvent.PointerDown(fromX, fromY));
        for (var i = 1; i <= steps; i++)
        {
            var t = (float)i / steps;
            RunFrame(InputEvent.PointerMove(fromX + (toX - fromX) * t, fromY + (toY - fromY) * t));
        }
        RunFrame(InputEvent.PointerUp(toX, toY));
    }

    /// <summary>Drags from the centre of the named object by (dx, dy).</summary>
    public void Drag(string name, float dx, float dy, int steps = 4)
    {
        var obj = FindVisible(name);
        var (x, y) = PointOn(obj, "drag");
        Drag(x, y, x + dx, y + dy, steps);
    }

    /// <summary>Turns the mouse wheel over the named object (positive moves the content towards its start).</summary>
    public void Scroll(string name, float delta)
    {
        var obj = FindVisible(name);
        var (x, y) = PointOn(obj, "scroll");
        RunFrame(InputEvent.Wheel(x, y, delta));
    }

    // ---- keyboard and controls ----

    /// <summary>Focuses the named input (with a click, unless it has the focus) and types the text into it.</summary>
    public void Type(string name, string text)
    {
        var field = FindField(name);
        if (!field.IsFocused) Click(field);
        if (!field.IsFocused) throw new InvalidOperationException($"Clicking '{name}' did not give it the keyboard focus.\n{Describe()}");
        var events = new List<InputEvent>();
        foreach (var rune in text.EnumerateRunes()) events.Add(InputEvent.Char(rune.Value));
        RunFrame(events.ToArray());
    }

    /// <summary>Focuses the named input and deletes its whole text with the keyboard.</summary>
    public void ClearText(string name)
    {
        var field = FindField(name);
        if (!field.IsFocused) Click(field);
        var events = new List<InputEvent> { InputEvent.KeyDown(Key.End) };
        for (var i = 0; i < field.Text.Length; i++) events.Add(InputEvent.KeyDown(Key.Backspace));
        RunFrame(events.ToArray());
    }

    /// <summary>Presses Enter in the focused input (ending its edit).</summary>
    public void PressEnter() => PressKey(Key.Enter);

    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None) => RunFrame(InputEvent.KeyDown(key, modifiers));

    private InputField FindField(string name)
    {
        var obj = FindClickable(name);
        return obj as InputField ?? throw new InvalidOperationException($"'{name}' is a {obj.GetType().Name}, not an input field.\n{Describe()}");
    }

    /// <summary>Opens the named drop-down and clicks the option at the index.</summary>
    public void PickOption(string name, int index)
    {
        var dropdown = FindClickable(name) as Dropdown ?? throw new InvalidOperationException($"'{name}' is not a drop-down.\n{Describe()}");
        if (index < 0 || index >= dropdown.Options.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{name}' has {dropdown.Options.Count} options; there is no option {index}");
        if (!dropdown.IsExpanded) Click(dropdown);
        var prefix = $"Item {index}: ";
        var item = Root.Overlay.FindAll(o => o.Name.StartsWith(prefix, StringComparison.Ordinal) && o is Button).FirstOrDefault()
            ?? throw new InvalidOperationException($"The list of '{name}' did not open with option {index}.\n{Describe()}");
        Click(item);
        if (dropdown.Value != index)
            throw new InvalidOperationException($"Picking option {index} of '{name}' left its value at {dropdown.Value}.\n{Describe()}");
    }

    /// <summary>Opens the named drop-down and clicks the option with the text.</summary>
    public void PickOption(string name, string option)
    {
        var dropdown = FindClickable(name) as Dropdown ?? throw new InvalidOperationException($"'{name}' is not a drop-down.\n{Describe()}");
        var index = dropdown.Options.IndexOf(option);
        if (index < 0)
            throw new InvalidOperationException($"'{name}' has no option \"{option}\"; its options are: {string.Join(", ", dropdown.Options.Select(o => $"\"{o}\""))}");
        PickOption(name, index);
    }

    /// <summary>Clicks the named toggle when it is not already in the wanted state; fails when it will not change.</summary>
    public void SetToggle(string name, bool on)
    {
        var toggle = FindClickable(name) as Toggle ?? throw new InvalidOperationException($"'{name}' is not a toggle.\n{Describe()}");
        if (toggle.IsOn == on) return;
        Click(toggle);
        if (toggle.IsOn != on)
            throw new InvalidOperationException($"Clicking toggle '{name}' left it {(toggle.IsOn ? "on" : "off")}.\n{Describe()}");
    }

    // ---- device ----

    public void PressBack() => RunFrame(InputEvent.Back());

    public void LoseFocus() => RunFrame(InputEvent.FocusLost());

    public void GainFocus() => RunFrame(InputEvent.FocusGained());
}
