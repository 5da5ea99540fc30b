namespace PanelDiary.Engine.Rendering;

/// <summary>
/// Decoded RGBA pixels (row-major, top row first, 4 bytes per pixel). Renderers upload a texture on first
/// use and again whenever <see cref="Version"/> changes; <see cref="Id"/> identifies it across frames.
/// </summary>
public sealed class Texture
{
    private static int _nextId;

    public Texture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is empty");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture of {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; private set; }
    public int Version { get; private set; }

    /// <summary>Replaces the pixels (same size) and bumps the version so renderers upload them again.</summary>
    public void Update(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("Pixel buffer does not match the texture size", nameof(rgba));
        Rgba = rgba;
        Version++;
    }
}
