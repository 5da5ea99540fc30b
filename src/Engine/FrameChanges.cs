namespace PanelDiary.Engine;

/// <summary>What happened in a frame that can change what the window shows (see <see cref="FrameLoop.Changes"/>).</summary>
[Flags]
public enum FrameChanges
{
    None = 0,
    /// <summary>Work posted from another thread ran (an HTTP completion, a background result).</summary>
    PostedWork = 1,
    /// <summary>Input events were delivered.</summary>
    Input = 2,
    /// <summary>Waits came due and were resumed (tweens, timers, coroutines).</summary>
    Waits = 4,
    /// <summary>The draw list differs from the last one that needed drawing, or a texture in it has new pixels.</summary>
    DrawList = 8,
}
