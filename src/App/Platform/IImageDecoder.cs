using PanelDiary.Engine.Rendering;

namespace PanelDiary.App.Platform;

/// <summary>Turns the bytes of a PNG or JPEG picture into pixels the renderer draws.</summary>
public interface IImageDecoder
{
    /// <summary>
    /// The picture in <paramref name="encoded"/> at its own size; an <see cref="InvalidDataException"/>
    /// when the bytes are no picture this decoder reads.
    /// </summary>
    Texture Decode(byte[] encoded);
}
