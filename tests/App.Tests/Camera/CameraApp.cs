using PanelDiary.App.Platform;
using PanelDiary.Desktop.Platform;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Camera;

/// <summary>An app whose image-folder camera plays a folder the test fills, at a small frame size.</summary>
public sealed class CameraApp : IDisposable
{
    public const int FrameWidth = 64;
    public const int FrameHeight = 48;
    public const double Hold = 3;

    private CameraApp(AppTestHost host, string folder)
    {
        Host = host;
        Folder = folder;
    }

    public AppTestHost Host { get; }
    public string Folder { get; }
    public ICameraService Camera => Host.Services.Device.Camera;
    public static readonly ZlibPngEncoder Encoder = new();

    /// <summary>The app with its camera at <paramref name="width"/> x <paramref name="height"/>; the folder is made but left empty.</summary>
    public static CameraApp Start(int width = FrameWidth, int height = FrameHeight, bool makeFolder = true)
    {
        var folder = Path.Combine(Path.GetTempPath(), "paneldiary-camera-" + Guid.NewGuid().ToString("N"));
        if (makeFolder) Directory.CreateDirectory(folder);
        var host = AppTestHost.Start(new TestAppOptions
        {
            CameraFolder = folder,
            Camera = new ImageFolderCameraOptions { Width = width, Height = height, SecondsPerPicture = Hold },
        });
        return new CameraApp(host, folder);
    }

    /// <summary>A picture of one colour in the camera folder.</summary>
    public void Picture(string name, int width, int height, (byte R, byte G, byte B) colour) =>
        File.WriteAllBytes(Path.Combine(Folder, name), Encoder.EncodePng(width, height, Solid(width, height, colour), opaque: true));

    public static byte[] Solid(int width, int height, (byte R, byte G, byte B) c)
    {
        var rgba = new byte[width * height * 4];
        for (var p = 0; p < rgba.Length; p += 4)
        {
            rgba[p] = c.R;
            rgba[p + 1] = c.G;
            rgba[p + 2] = c.B;
            rgba[p + 3] = 255;
        }
        return rgba;
    }

    /// <summary>Runs frames until every picture being read has arrived (the virtual clock moves a frame or two).</summary>
    public void Settle() => Host.WaitUntil(() => Host.Loop.PendingBackgroundWork == 0 && !Host.Loop.HasPostedWork, what: "the camera's reads to arrive");

    /// <summary>The colour of a frame's pixel.</summary>
    public static (byte, byte, byte) At(CameraFrame frame, int x, int y) => At(frame.Rgba, frame.Width, x, y);

    public static (byte, byte, byte) At(byte[] rgba, int width, int x, int y)
    {
        var p = (y * width + x) * 4;
        return (rgba[p], rgba[p + 1], rgba[p + 2]);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
