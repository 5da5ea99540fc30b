namespace PanelDiary.Engine.Headless;

/// <summary>How a <see cref="HeadlessHost"/> steps its frames.</summary>
public sealed record HeadlessHostOptions
{
    /// <summary>Seconds of each virtual frame.</summary>
    public float FrameStep { get; init; } = 1f / 60;

    /// <summary>
    /// Moves the calendar clock on by each frame's duration (for example a FakeTimeProvider's Advance).
    /// When unset, a <see cref="ManualTimeProvider"/> is advanced; any other clock is left as it runs.
    /// </summary>
    public Action<TimeSpan>? AdvanceTime { get; init; }

    /// <summary>False keeps the calendar clock still while frames run.</summary>
    public bool AdvanceTimeWithFrames { get; init; } = true;

    /// <summary>
    /// Real time <see cref="HeadlessHost.WaitUntil"/> gives posted work between frames when no
    /// tracked background work is outstanding (real I/O that was not tracked still gets answered).
    /// </summary>
    public TimeSpan IdleWait { get; init; } = TimeSpan.FromMilliseconds(2);
}
