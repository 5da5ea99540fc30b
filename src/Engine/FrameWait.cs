using System.Runtime.CompilerServices;

namespace PanelDiary.Engine;

/// <summary>What a <see cref="FrameWait"/> waits for.</summary>
public enum FrameWaitKind
{
    /// <summary>A number of seconds on the frame loop's clock.</summary>
    Seconds,
    /// <summary>The update phase of the next frame has run.</summary>
    NextFrame,
    /// <summary>The end-of-frame queue of the current frame.</summary>
    EndOfFrame,
}

/// <summary>
/// A wait on the frame loop's own clock. Awaitable (<c>await loop.Seconds(2)</c>) and yieldable from a
/// coroutine (<c>yield return loop.NextFrame()</c>). The continuation always runs on the loop's thread,
/// in the phase that resumes waits (seconds, next frame) or in the end-of-frame queue.
/// </summary>
public sealed class FrameWait : INotifyCompletion
{
    internal FrameWait(FrameLoop loop, FrameWaitKind kind, float seconds)
    {
        Loop = loop;
        Kind = kind;
        Duration = seconds;
    }

    public FrameLoop Loop { get; }
    public FrameWaitKind Kind { get; }

    /// <summary>Seconds to wait (only for <see cref="FrameWaitKind.Seconds"/>).</summary>
    public float Duration { get; }

    public FrameWait GetAwaiter() => this;

    /// <summary>Always false: even a zero-second wait resumes in the loop's wait phase.</summary>
    public bool IsCompleted => false;

    public void OnCompleted(Action continuation) => Loop.Schedule(this, continuation);

    public void GetResult() { }
}
