using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Rewards;

/// <summary>
/// The picture of a voucher (an offer or a bought code): the Base64 image data after the last comma of
/// the picture text, shown whole and centred; the default picture when the text is empty or cannot be
/// decoded.
/// </summary>
public static class VoucherPicture
{

    private static readonly Lazy<Texture> _default = new(_MakeDefault);

    /// <summary>The picture shown for a voucher without one.</summary>
    public static Texture Default => _default.Value;

    /// <summary>Shows the voucher's picture in <paramref name="image"/>.</summary>
    public static void Show(ImageView image, string? pictureText)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.PreserveAspect = true;
        image.Texture = Decode(pictureText) ?? Default;
    }

    /// <summary>The decoded picture, or null when there is none or it is not a readable image.</summary>
    public static Texture? Decode(string? pictureText)
    {
        if (string.IsNullOrEmpty(pictureText)) return null;
        try
        {
            var data = pictureText[(pictureText.LastIndexOf(',') + 1)..].Trim();
            return AppServices.Require().Device.Images.Decode(Convert.FromBase64String(data));
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException)
        {
            Debug.LogWarning("A voucher picture is not shown, the default one is: " + e.Message);
            return null;
        }
    }

    // A pale ticket with a darker band and a notch line, so an offer without a picture still reads as a voucher.
    private static Texture _MakeDefault()
    {
        const int w = 120, h = 48;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var band = x < 28;
            var notch = x == 28 && y % 6 < 3;
            var (r, g, b) = notch ? (0xFF, 0xFF, 0xFF) : band ? (0x1E, 0x5E, 0xB8) : (0xDC, 0xE8, 0xF8);
            var i = (y * w + x) * 4;
            rgba[i] = (byte)r;
            rgba[i + 1] = (byte)g;
            rgba[i + 2] = (byte)b;
            rgba[i + 3] = 0xFF;
        }
        return new Texture(w, h, rgba);
    }
}
