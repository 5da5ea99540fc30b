namespace PanelDiary.Desktop.Platform;

/// <summary>How the image-folder camera plays its pictures.</summary>
public sealed class ImageFolderCameraOptions
{
    /// <summary>The frame size: a phone camera's preview, 4:3.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 960;

    /// <summary>Seconds of the frame loop's clock each picture stays the live frame.</summary>
    public double SecondsPerPicture { get; init; } = 3;
}
