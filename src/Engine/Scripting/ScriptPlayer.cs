using System.Globalization;
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.UI;

namespace PanelDiary.Engine.Scripting;

/// <summary>
/// Plays a <see cref="UiScript"/> against a running frame loop, one frame at a time, as a person at the
/// window would: the host calls <see cref="BeforeFrame"/> to add the frame's synthesised input to the
/// polled input (pointer, keys and typed characters, in canvas units, like the window's own events),
/// runs the frame, then calls <see cref="AfterFrame"/> with the frame's duration, which checks what is
/// on screen and moves on. Waits, sleeps and the patience of click, type and pick (a target that is
/// covered, disabled or not there yet) count frame time. The first failing step ends the run with a
/// <see cref="ScriptFailure"/>.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly UiScript _script;
    private readonly FrameLoop _loop;
    private readonly Action<string> _captureNextFrame;
    private readonly List<InputEvent> _queued = new();
    private int _index = -1;
    private IEnumerator<bool>? _running;
    private double _stepSeconds;
    private (string Path, bool Written)? _captured;

    /// <param name="script">The steps to play.</param>
    /// <param name="loop">The loop the host runs frames of.</param>
    /// <param name="captureNextFrame">
    /// Asks the host to write the next drawn frame to the path; the host answers with <see cref="ScreenshotWritten"/>.
    /// </param>
    public ScriptPlayer(UiScript script, FrameLoop loop, Action<string> captureNextFrame)
    {
        _script = script ?? throw new ArgumentNullException(nameof(script));
        _loop = loop ?? throw new ArgumentNullException(nameof(loop));
        _captureNextFrame = captureNextFrame ?? throw new ArgumentNullException(nameof(captureNextFrame));
    }

    /// <summary>Seconds of frame time that a click, type or pick keeps trying to reach its target.</summary>
    public double ActionTimeoutSeconds { get; init; } = UiScript.DefaultWaitSeconds;

    /// <summary>Raised when a step begins (hosts print it).</summary>
    public event Action<ScriptStep>? StepStarted;

    public ScriptFailure? Failure { get; private set; }

    public bool Succeeded => Failure == null && _index >= _script.Steps.Count;

    public bool IsFinished => Failure != null || _index >= _script.Steps.Count;

    /// <summary>The step being played, or null before the first frame and after the end.</summary>
    public ScriptStep? CurrentStep => _index >= 0 && _index < _script.Steps.Count ? _script.Steps[_index] : null;

    /// <summary>Adds the input the current step made for this frame.</summary>
    public void BeforeFrame(List<InputEvent> input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.AddRange(_queued);
        _queued.Clear();
    }

    /// <summary>After a frame of <paramref name="deltaSeconds"/>: checks the screen and plays on.</summary>
    public void AfterFrame(double deltaSeconds)
    {
        if (IsFinished) return;
        _stepSeconds += deltaSeconds;
        if (_index < 0) Next();
        // Steps that finish without a frame (expect, absent) run on in the same call.
        while (!IsFinished)
        {
            bool more;
            try
            {
                _loop.UpdateLayout();
                more = _running!.MoveNext();
            }
            catch (StepFailed e)
            {
                Fail(e.Message);
                return;
            }
            if (more) return;
            Next();
        }
    }

    /// <summary>The host's answer to a screenshot request.</summary>
    public void ScreenshotWritten(string path, bool written) => _captured = (path, written);

    private void Next()
    {
        _index++;
        _stepSeconds = 0;
        _queued.Clear();
        if (_index >= _script.Steps.Count) { _running = null; return; }
        var step = _script.Steps[_index];
        StepStarted?.Invoke(step);
        _running = Play(step).GetEnumerator();
    }

    private void Fail(string problem)
    {
        Failure = new ScriptFailure(_script.Steps[_index], problem, ScreenText.Describe(_loop));
        _running = null;
        _queued.Clear();
    }

    private sealed class StepFailed(string message) : Exception(message);

    private IEnumerable<bool> Play(ScriptStep step) => step.Kind switch
    {
        ScriptStepKind.Wait => Wait(step),
        ScriptStepKind.Click => Click(step),
        ScriptStepKind.Type => Type(step),
        ScriptStepKind.Key => PressKey(step),
        ScriptStepKind.Pick => Pick(step),
        ScriptStepKind.Expect => Expect(step.Text!, present: true),
        ScriptStepKind.Absent => Expect(step.Text!, present: false),
        ScriptStepKind.Screenshot => Screenshot(_script.ResolvePath(step.Text!)),
        ScriptStepKind.Sleep => Sleep(step.Seconds ?? 0),
        _ => throw new InvalidOperationException($"Step kind {step.Kind} has no player"),
    };

    private string Seconds(double s) => s.ToString("0.##", CultureInfo.InvariantCulture);

    private IEnumerable<bool> Wait(ScriptStep step)
    {
        var timeout = step.Seconds ?? UiScript.DefaultWaitSeconds;
        while (FindVisible(step.Target!.Value) == null)
        {
            if (_stepSeconds >= timeout)
                throw new StepFailed($"{step.Target} was not visible after {Seconds(_stepSeconds)} s. Visible texts: {VisibleTextList()}");
            yield return true;
        }
    }

    private IEnumerable<bool> Sleep(double seconds)
    {
        while (_stepSeconds < seconds - 1e-9) yield return true;
    }

    private IEnumerable<bool> Expect(string text, bool present)
    {
        var texts = ScreenText.VisibleTexts(_loop.Root);
        var shown = texts.Any(t => t.Contains(text, StringComparison.Ordinal));
        if (shown != present)
            throw new StepFailed(present
                ? $"No visible text contains \"{text}\". Visible texts: {VisibleTextList()}"
                : $"A visible text contains \"{text}\": \"{texts.First(t => t.Contains(text, StringComparison.Ordinal))}\"");
        yield break;
    }

    private IEnumerable<bool> Click(ScriptStep step)
    {
        UIObject? target = null;
        foreach (var frame in Reach(step.Target!.Value, o => o, found => target = found)) yield return frame;
        foreach (var frame in ClickOn(target!)) yield return frame;
    }

    private IEnumerable<bool> Type(ScriptStep step)
    {
        InputField? field = null;
        foreach (var frame in Reach(step.Target!.Value, o => o as InputField ?? throw new StepFailed(
            $"{step.Target} is a {o.GetType().Name}, not a text input"), found => field = (InputField)found)) yield return frame;
        if (!field!.IsFocused)
        {
            foreach (var frame in ClickOn(field)) yield return frame;
            if (!field.IsFocused) throw new StepFailed($"Clicking {step.Target} did not give it the keyboard focus");
        }
        foreach (var rune in step.Text!.EnumerateRunes()) _queued.Add(InputEvent.Char(rune.Value));
        yield return true;
    }

    private IEnumerable<bool> PressKey(ScriptStep step)
    {
        if (step.IsBack)
        {
            _queued.Add(InputEvent.Back());
        }
        else
        {
            _queued.Add(InputEvent.KeyDown(step.Key, step.Modifiers));
            // The window delivers the space bar as a key and as a typed character.
            if (step.Key == Key.Space && (step.Modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) == 0) _queued.Add(InputEvent.Char(' '));
        }
        yield return true;
    }

    private IEnumerable<bool> Pick(ScriptStep step)
    {
        Dropdown? dropdown = null;
        var option = step.Text!;
        var index = -1;
        // Options often arrive from the server after the list is shown: wait for this one as for the list.
        while (true)
        {
            foreach (var frame in Reach(step.Target!.Value, o => o as Dropdown ?? throw new StepFailed(
                $"{step.Target} is a {o.GetType().Name}, not a drop-down"), found => dropdown = (Dropdown)found)) yield return frame;
            index = dropdown!.Options.IndexOf(option);
            if (index >= 0) break;
            if (_stepSeconds >= ActionTimeoutSeconds)
                throw new StepFailed($"{step.Target} has no option \"{option}\"; its options are: {string.Join(", ", dropdown.Options.Select(o => $"\"{o}\""))}");
            yield return true;
        }
        if (!dropdown.IsExpanded)
        {
            foreach (var frame in ClickOn(dropdown)) yield return frame;
            if (!dropdown.IsExpanded) throw new StepFailed($"Clicking {step.Target} did not open its list");
        }
        var itemName = $"Item {index}: {option}";
        var item = _loop.Root.Overlay.Find(itemName) ?? throw new StepFailed($"The open list of {step.Target} has no item '{itemName}'");
        // An option outside the list's view is scrolled to with the wheel, as a person would.
        for (var turns = 0; !item.IsVisible || item.VisibleRect.Height < item.Rect.Height / 2; turns++)
        {
            var list = dropdown.List ?? throw new StepFailed($"The list of {step.Target} closed");
            if (turns > dropdown.Options.Count) throw new StepFailed($"Option \"{option}\" of {step.Target} could not be scrolled into view");
            var view = list.VisibleRect;
            _queued.Add(InputEvent.Wheel(view.CenterX, view.CenterY, item.Rect.CenterY < view.CenterY ? 1 : -1));
            yield return true;
            _loop.UpdateLayout();
        }
        foreach (var frame in ClickOn(item)) yield return frame;
        if (dropdown.Value != index)
            throw new StepFailed($"Picking \"{option}\" left {step.Target} at \"{dropdown.CaptionText}\"");
    }

    private IEnumerable<bool> Screenshot(string path)
    {
        _captured = null;
        _captureNextFrame(path);
        while (_captured == null)
        {
            if (_stepSeconds >= ActionTimeoutSeconds) throw new StepFailed($"The screenshot {path} was not taken within {Seconds(_stepSeconds)} s");
            yield return true;
        }
        if (!_captured.Value.Written) throw new StepFailed($"The screenshot could not be written to {_captured.Value.Path}");
    }

    /// <summary>
    /// Waits (frame time, up to the action timeout) until the target is visible, interactable and not
    /// covered where it would be clicked, then hands it over.
    /// </summary>
    private IEnumerable<bool> Reach(ScriptTarget target, Func<UIObject, UIObject> check, Action<UIObject> found)
    {
        while (true)
        {
            var problem = TryReach(target, out var obj);
            if (problem == null)
            {
                found(check(obj!));
                yield break;
            }
            if (_stepSeconds >= ActionTimeoutSeconds)
                throw new StepFailed($"{problem} (tried for {Seconds(_stepSeconds)} s)");
            yield return true;
        }
    }

    private IEnumerable<bool> ClickOn(UIObject target)
    {
        var problem = ClickPoint(target, out var x, out var y);
        if (problem != null) throw new StepFailed(problem);
        _queued.Add(InputEvent.PointerMove(x, y));
        _queued.Add(InputEvent.PointerDown(x, y));
        _queued.Add(InputEvent.PointerUp(x, y));
        yield return true;
    }

    private string? TryReach(ScriptTarget target, out UIObject? obj)
    {
        obj = null;
        var candidates = Candidates(target);
        if (candidates.Count == 0)
            return target.IsText
                ? $"Nothing visible shows {target}. Visible texts: {VisibleTextList()}"
                : $"No visible object is named {target}";
        string? problem = null;
        foreach (var c in candidates)
        {
            problem = ClickPoint(c, out _, out _);
            if (problem == null) { obj = c; return null; }
        }
        return problem;
    }

    /// <summary>The visible objects a target may mean, the ones that take a click first.</summary>
    private List<UIObject> Candidates(ScriptTarget target)
    {
        var root = _loop.Root;
        var found = target.IsText
            ? root.FindAll(o => o.IsVisible && o.DisplayText == target.Value).Select(o => InputRouter.PressTargetOf(o) ?? o).Distinct().ToList()
            : root.FindAll(o => o.Name == target.Value && o.IsVisible);
        return found.OrderBy(o => o.InteractableInHierarchy && InputRouter.PressTargetOf(o) == o ? 0 : 1).ToList();
    }

    private UIObject? FindVisible(ScriptTarget target) => Candidates(target).FirstOrDefault();

    /// <summary>Where a click on the object lands, or why it cannot be clicked there.</summary>
    private string? ClickPoint(UIObject obj, out float x, out float y)
    {
        x = y = 0;
        var name = obj.Name.Length > 0 ? $"'{obj.Name}'" : $"the {obj.GetType().Name}";
        if (!obj.ActiveInHierarchy) return $"{name} is hidden";
        if (InputRouter.PressTargetOf(obj) != obj) return $"{name} is a {obj.GetType().Name}, which takes no clicks";
        if (!obj.InteractableInHierarchy) return $"{name} is not interactable";
        var vr = obj.VisibleRect;
        if (vr.Width <= 0 || vr.Height <= 0) return $"{name} is outside the visible area (at {obj.Rect})";
        x = vr.CenterX;
        y = vr.CenterY;
        var hit = _loop.Root.HitTest(x, y);
        if (InputRouter.PressTargetOf(hit) != obj)
            return string.Create(CultureInfo.InvariantCulture,
                $"{name} is covered at ({x:0.#}, {y:0.#}) by {(hit == null ? "nothing that takes input" : $"'{hit.Path}'")}");
        return null;
    }

    private string VisibleTextList() =>
        string.Join(", ", ScreenText.VisibleTexts(_loop.Root).Select(t => $"\"{(t.Length > 60 ? t[..60] + "..." : t)}\""));
}
