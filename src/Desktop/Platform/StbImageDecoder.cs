/*
 * Turns an encoded picture held in memory into a Texture; a decoding failure other than running
 * out of memory reaches the caller as InvalidDataException with its cause inside.
 */
using PanelDiary.App.Platform;
using PanelDiary.Engine.Rendering;
using StbImageSharp;

namespace PanelDiary.Desktop.Platform;

/// <summary>PNG and JPEG pictures decoded by StbImageSharp into RGBA pixels.</summary>
public sealed class StbImageDecoder : IImageDecoder
{
    public Texture Decode(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ImageResult image;
        try
        {
            // Asking for four components makes grey and RGB sources come out as RGBA too.
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The " + encoded.Length + " bytes are no PNG or JPEG picture: " + e.Message, e);
        }
        return new Texture(image.Width, image.Height, image.Data);
    }
}
