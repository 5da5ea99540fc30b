namespace PanelDiary.App.Platform;

/// <summary>The device's camera: each <see cref="Open"/> gives a new feed, which releases the camera when disposed.</summary>
public interface ICameraService
{
    /// <summary>What the camera is, for the log ("image folder /home/me/pictures").</summary>
    string Description { get; }

    /// <summary>A new feed, not yet started.</summary>
    ICameraFeed Open();
}
