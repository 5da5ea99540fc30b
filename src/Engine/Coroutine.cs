using System.Collections;
using PanelDiary.Engine.UI;

namespace PanelDiary.Engine;

/// <summary>
/// A routine stepped by the frame loop. Each <c>yield return</c> chooses when it goes on:
/// <c>null</c> (next frame), a <see cref="FrameWait"/>, another <see cref="IEnumerator"/> or
/// <see cref="Coroutine"/> (when that one has finished), or a <see cref="Task"/> (when it completes).
/// A coroutine started by a <see cref="UIObject"/> stops when that object leaves the active hierarchy.
/// </summary>
public sealed class Coroutine
{
    private readonly FrameLoop _loop;
    private readonly IEnumerator _routine;
    private readonly UIObject? _owner;
    private List<Action>? _whenDone;

    internal Coroutine(FrameLoop loop, IEnumerator routine, UIObject? owner)
    {
        _loop = loop;
        _routine = routine;
        _owner = owner;
    }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        var done = _whenDone;
        _whenDone = null;
        if (done != null) foreach (var a in done) _loop.Invoke(a);
    }

    internal void WhenDone(Action action)
    {
        if (!IsRunning) { action(); return; }
        (_whenDone ??= new List<Action>()).Add(action);
    }

    internal void Step()
    {
        if (!IsRunning) return;
        if (_owner != null && !_owner.ActiveInHierarchy) { Stop(); return; }
        object? yielded;
        try
        {
            if (!_routine.MoveNext()) { Stop(); return; }
            yielded = _routine.Current;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Stop();
            return;
        }
        switch (yielded)
        {
            case null:
                _loop.Schedule(_loop.NextFrame(), Step);
                break;
            case FrameWait wait:
                _loop.Schedule(wait, Step);
                break;
            case IEnumerator nested:
                _loop.StartCoroutine(nested, _owner).WhenDone(Step);
                break;
            case Coroutine other:
                other.WhenDone(Step);
                break;
            case Task task:
                task.ContinueWith(_ => _loop.Post(Step), TaskScheduler.Default);
                break;
            default:
                _loop.Schedule(_loop.NextFrame(), Step);
                break;
        }
    }
}
