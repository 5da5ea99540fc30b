namespace PanelDiary.Desktop;

/// <summary>
/// How long the window's loop may wait after a frame that drew nothing. While the respondent works the
/// loop polls input at the display's 60 frames a second; once nothing has been drawn and no input has come
/// for two seconds it polls at 30, which halves what an idle window costs. The first input or drawn frame
/// brings the full rate back, and work posted from another thread (a reply, a file job) ends any wait at
/// once, so only the first tap after a rest can wait up to one frame longer.
/// </summary>
public sealed class IdlePacing
{
    public static readonly TimeSpan ActiveInterval = TimeSpan.FromSeconds(1.0 / 60);
    public static readonly TimeSpan RestingInterval = TimeSpan.FromSeconds(1.0 / 30);

    /// <summary>Quiet frames (two seconds at the full rate) before the loop rests.</summary>
    public const int QuietFramesBeforeRest = 120;

    private int _quietFrames;

    /// <summary>True once the loop polls at the resting rate.</summary>
    public bool Resting => _quietFrames >= QuietFramesBeforeRest;

    /// <summary>The interval of the frame that just ran, given whether it drew and whether it had input.</summary>
    public TimeSpan After(bool drew, bool hadInput)
    {
        if (drew || hadInput) _quietFrames = 0;
        else if (_quietFrames < QuietFramesBeforeRest) _quietFrames++;
        return Resting ? RestingInterval : ActiveInterval;
    }
}
