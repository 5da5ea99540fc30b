namespace PanelDiary.App.Platform;

/// <summary>Turns pixels into the bytes of a picture file.</summary>
public interface IImageEncoder
{
    /// <summary>
    /// A PNG of the RGBA pixels (row-major, top row first). With <paramref name="opaque"/> the alpha is left
    /// out (a camera picture has none), which makes the file a quarter smaller. Safe on any thread.
    /// </summary>
    byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba, bool opaque);

    /// <summary>The most bytes <see cref="EncodePng"/> can make of a picture this size, whatever its pixels.</summary>
    long MaxPngBytes(int width, int height, bool opaque);
}
