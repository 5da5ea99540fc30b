using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.Desktop.Platform;

/// <summary>
/// The desktop's camera where the machine has none: it plays the PNG and JPEG pictures of a folder, in
/// name order, each held as the live frame for <see cref="ImageFolderCameraOptions.SecondsPerPicture"/>
/// seconds of the frame loop's clock, then the next, round and round (the folder is read again each
/// round, so pictures dropped in show up). Every picture is fitted into the camera's frame size, as a
/// camera of that size would see it. An empty or missing folder gets the sample pictures first.
/// A picture named <c>NAME.rot90.png</c> (or 180, 270) arrives turned, as a phone held sideways delivers it.
/// </summary>
public sealed class ImageFolderCamera : ICameraService
{
    private static readonly string[] _extensions = [".png", ".jpg", ".jpeg"];

    private readonly FrameLoop _loop;
    private readonly IImageDecoder _decoder;
    private readonly IImageEncoder _encoder;

    public ImageFolderCamera(FrameLoop loop, IImageDecoder decoder, IImageEncoder encoder, string folder, ImageFolderCameraOptions? options = null)
    {
        _loop = loop ?? throw new ArgumentNullException(nameof(loop));
        _decoder = decoder ?? throw new ArgumentNullException(nameof(decoder));
        _encoder = encoder ?? throw new ArgumentNullException(nameof(encoder));
        Folder = Path.GetFullPath(folder ?? throw new ArgumentNullException(nameof(folder)));
        Options = options ?? new ImageFolderCameraOptions();
        if (Options.Width <= 0 || Options.Height <= 0)
            throw new ArgumentException($"The camera's frame size {Options.Width} x {Options.Height} is empty.", nameof(options));
        if (!(Options.SecondsPerPicture > 0))
            throw new ArgumentException($"A picture is held for some time, not {Options.SecondsPerPicture} s.", nameof(options));
    }

    public string Folder { get; }
    public ImageFolderCameraOptions Options { get; }
    public string Description => "image folder " + Folder;

    public ICameraFeed Open() => new ImageFolderFeed(this);

    /// <summary>The pictures to play, in name order; an empty or missing folder gets the samples first.</summary>
    internal IReadOnlyList<string> ListPictures(List<string> notes)
    {
        var pictures = Pictures();
        if (pictures.Count > 0) return pictures;
        CameraSamples.WriteInto(Folder, _encoder);
        notes.Add("The camera folder " + Folder + " was empty: the sample pictures were put there.");
        return Pictures();
    }

    private List<string> Pictures()
    {
        if (!Directory.Exists(Folder)) return new List<string>();
        return Directory.EnumerateFiles(Folder)
            .Where(f => _extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The picture as a frame of the camera's size; an <see cref="InvalidDataException"/> when it is no picture.</summary>
    internal CameraFrame ReadFrame(string file, long sequence)
    {
        var texture = _decoder.Decode(File.ReadAllBytes(file));
        byte[] rgba;
        if (texture.Width == Options.Width && texture.Height == Options.Height)
        {
            // Already the camera's size (the samples are): the decoded pixels are the frame, one large
            // allocation fewer a picture. A camera sees no transparency.
            rgba = texture.Rgba;
            for (var a = 3; a < rgba.Length; a += 4) rgba[a] = 255;
        }
        else
        {
            rgba = RgbaScaler.Fit(texture.Rgba, texture.Width, texture.Height, Options.Width, Options.Height);
        }
        return new CameraFrame(Options.Width, Options.Height, rgba, RotationOf(file), sequence);
    }

    /// <summary>The quarter turns a picture's name asks for: <c>NAME.rot90.png</c> is 90; anything else 0.</summary>
    public static int RotationOf(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        return Path.GetExtension(name).ToLowerInvariant() switch
        {
            ".rot90" => 90,
            ".rot180" => 180,
            ".rot270" => 270,
            _ => 0,
        };
    }

    internal FrameLoop Loop => _loop;
}
