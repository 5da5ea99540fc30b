namespace PanelDiary.App.Platform;

/// <summary>
/// One picture of a camera: RGBA pixels (row-major, top row first, 4 bytes a pixel, opaque), its size and
/// the angle by which the device delivers it turned (a phone held upright delivers its pictures a quarter
/// turn round). A frame never changes once made, so a worker (the
/// barcode decoder, the photo encoder) may read it while the camera goes on to the next one.
/// </summary>
public sealed class CameraFrame
{
    private byte[]? _luminance;

    public CameraFrame(int width, int height, byte[] rgba, int rotationAngle, long sequence)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A camera frame of {width} x {height} is empty.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"A camera frame of {width} x {height} needs {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        if (rotationAngle % 90 != 0)
            throw new ArgumentOutOfRangeException(nameof(rotationAngle), $"A camera turns its pictures by quarter turns, not by {rotationAngle} degrees.");
        Width = width;
        Height = height;
        Rgba = rgba;
        RotationAngle = ((rotationAngle % 360) + 360) % 360;
        Sequence = sequence;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels; read them, never write them (the frame is shared).</summary>
    public byte[] Rgba { get; }

    /// <summary>Degrees clockwise (0, 90, 180 or 270) by which the picture arrives turned: shown turned by minus this, it stands upright.</summary>
    public int RotationAngle { get; }

    /// <summary>Counts the frames of one feed from 1, so a reader tells a new frame from the one it has.</summary>
    public long Sequence { get; }

    /// <summary>
    /// One byte of brightness a pixel (ITU-R BT.601 weights), in the same order as <see cref="Rgba"/>:
    /// what a barcode reader takes. Made on first use, from any thread.
    /// </summary>
    public byte[] Luminance()
    {
        var made = Volatile.Read(ref _luminance);
        if (made != null) return made;
        var luminance = new byte[Width * Height];
        var rgba = Rgba;
        for (int i = 0, p = 0; i < luminance.Length; i++, p += 4)
            luminance[i] = (byte)((rgba[p] * 299 + rgba[p + 1] * 587 + rgba[p + 2] * 114 + 500) / 1000);
        Interlocked.CompareExchange(ref _luminance, luminance, null);
        return _luminance!;
    }
}
