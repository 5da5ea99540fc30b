using PanelDiary.Engine.Rendering;

namespace PanelDiary.App.Platform;

/// <summary>
/// The live pictures of one opened camera. Everything here is read and called on the frame loop; frames
/// arrive there (a decoder on a worker takes <see cref="CurrentFrame"/> and hands its result back).
/// </summary>
public interface ICameraFeed : IDisposable
{
    /// <summary>True between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    bool IsPlaying { get; }

    /// <summary>The newest frame; null until the first one arrived.</summary>
    CameraFrame? CurrentFrame { get; }

    /// <summary>
    /// The live picture for a view to draw: one texture whose pixels follow <see cref="CurrentFrame"/>
    /// (its version goes up with each new frame); null until the first frame arrived.
    /// </summary>
    Texture? Texture { get; }

    /// <summary>Degrees clockwise by which the current picture arrives turned (the video rotation angle); shown turned by minus this, it stands upright.</summary>
    int VideoRotationAngle { get; }

    /// <summary>Why there is no picture ("The camera folder ... holds no picture"), null while all is well.</summary>
    string? Problem { get; }

    /// <summary>Raised on the frame loop when a new frame became <see cref="CurrentFrame"/>.</summary>
    event Action<CameraFrame>? FrameArrived;

    /// <summary>Starts delivering frames; starting a playing feed does nothing.</summary>
    void Start();

    /// <summary>Stops delivering frames; the last frame and texture stay as they were.</summary>
    void Stop();
}
