namespace PanelDiary.Desktop;

/// <summary>When the screenshot of a <c>--screenshot</c> run is taken: after a number of frames, or of seconds.</summary>
internal sealed class ScreenshotPlan(string path, int frames, double? delaySeconds)
{
    private int _frames;
    private double _seconds;

    public string Path { get; } = path;

    /// <summary>Counts one frame of <paramref name="deltaSeconds"/>; true for the frame to capture.</summary>
    public bool CountFrame(double deltaSeconds)
    {
        _frames++;
        _seconds += deltaSeconds;
        return delaySeconds is { } d ? _seconds >= d : _frames >= frames;
    }
}
