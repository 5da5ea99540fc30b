namespace PanelDiary.App.Schedule;

/// <summary>The survey timer: when the survey in progress started and ended, as every submission carries them.</summary>
public sealed class SurveyTimeHandler : SingletonBase<SurveyTimeHandler>
{
    /// <summary>Start, milliseconds since 1970 (UTC).</summary>
    public long startTime;

    /// <summary>Local date and time of the start.</summary>
    public DateTime currentTime;

    /// <summary>End, milliseconds since 1970 (UTC).</summary>
    public long endTime;

    internal SurveyTimeHandler()
    {
        ComponentName = nameof(SurveyTimeHandler);
    }

    public static new SurveyTimeHandler Instance => AppServices.Require().SurveyTimer;

    public void _StartTimer()
    {
        var clock = Services.Clock;
        startTime = clock.GetUtcNow().ToUnixTimeMilliseconds();
        currentTime = clock.GetLocalNow().DateTime;
    }

    public void StopTimer() => endTime = Services.Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
