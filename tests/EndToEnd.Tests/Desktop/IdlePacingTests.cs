using PanelDiary.Desktop;

namespace PanelDiary.EndToEnd.Tests.Desktop;

/// <summary>The window loop's pace: the full rate while anything happens, half of it after two quiet seconds.</summary>
public sealed class IdlePacingTests
{
    [Fact]
    public void Quiet_frames_rest_the_loop_only_after_two_seconds_and_any_input_or_drawing_wakes_it_at_once()
    {
        var pacing = new IdlePacing();
        for (var i = 1; i < IdlePacing.QuietFramesBeforeRest; i++)
            Assert.Equal(IdlePacing.ActiveInterval, pacing.After(drew: false, hadInput: false));
        Assert.Equal(IdlePacing.RestingInterval, pacing.After(drew: false, hadInput: false));
        Assert.Equal(IdlePacing.RestingInterval, pacing.After(drew: false, hadInput: false));

        Assert.Equal(IdlePacing.ActiveInterval, pacing.After(drew: false, hadInput: true));
        Assert.False(pacing.Resting);

        for (var i = 0; i < 10 * IdlePacing.QuietFramesBeforeRest; i++) pacing.After(false, false);
        Assert.True(pacing.Resting);
        Assert.Equal(IdlePacing.ActiveInterval, pacing.After(drew: true, hadInput: false));
        // Counting starts again from the waking frame.
        for (var i = 1; i < IdlePacing.QuietFramesBeforeRest; i++) Assert.False(pacing.After(false, false) == IdlePacing.RestingInterval);
    }
}
