using ZXing;
using ZXing.Common;

namespace PanelDiary.App.Products;

/// <summary>
/// Reads product barcodes (EAN-13, EAN-8, UPC-A, UPC-E, Code 128) and QR codes from a picture's brightness,
/// with ZXing.Net. A picture that gives nothing as it is gets a few cheap second looks: its contrast
/// stretched, sharpened, halved and doubled. The second looks search for the product formats only and
/// upright (QR codes and codes a quarter turn round are read at the first look), which halves their time
/// and keeps a frame's decode short. A wrong code is worse than none, so an EAN or UPC read is
/// kept only when the picture is clear of bars for several modules on both sides of it: a short code
/// found inside the bars of a longer one (an EAN-8 inside a faint EAN-13) has bars there.
/// </summary>
/// <remarks>One instance serves one thread at a time; the scanning view keeps one for its worker.</remarks>
public sealed class BarcodeDecoder
{
    public static readonly IReadOnlyList<BarcodeFormat> Formats =
    [
        BarcodeFormat.EAN_13, BarcodeFormat.EAN_8, BarcodeFormat.UPC_A, BarcodeFormat.UPC_E, BarcodeFormat.CODE_128, BarcodeFormat.QR_CODE,
    ];

    private readonly MultiFormatReader _reader = new();
    private readonly Dictionary<DecodeHintType, object> _hints = new()
    {
        [DecodeHintType.POSSIBLE_FORMATS] = Formats.ToList(),
        [DecodeHintType.TRY_HARDER] = true,
    };
    // The second looks': the 1D product formats, without the QR reader's search.
    private readonly Dictionary<DecodeHintType, object> _productHints = new()
    {
        [DecodeHintType.POSSIBLE_FORMATS] = Formats.Where(f => f != BarcodeFormat.QR_CODE).ToList(),
        [DecodeHintType.TRY_HARDER] = true,
    };

    /// <summary>How many of the second looks the last <see cref="Decode"/> took (0: the picture as it is did).</summary>
    public int LastLooks { get; private set; }

    /// <summary>Codes the quiet-zone check turned down since this decoder was made.</summary>
    public int Rejected { get; private set; }

    /// <summary>How many second looks there are; <see cref="Decode"/> takes them in this order.</summary>
    public const int SecondLooks = 4;

    /// <summary>
    /// The code in the picture of one byte of brightness a pixel, row by row; null when none is read for
    /// sure. The picture is looked at as it is, then with up to <paramref name="secondLooks"/> second looks
    /// starting at <paramref name="firstSecondLook"/> (taken round): the scanning view gives each frame one
    /// of them, so that consecutive frames of one scene get every look while no frame takes all their time.
    /// Without <paramref name="asIs"/> the look at the picture as it is is left out (it was taken before).
    /// </summary>
    public BarcodeRead? Decode(byte[] luminance, int width, int height, int secondLooks = SecondLooks, int firstSecondLook = 0, bool asIs = true)
    {
        ArgumentNullException.ThrowIfNull(luminance);
        if (width <= 0 || height <= 0 || luminance.Length < width * height)
            throw new ArgumentException($"A picture of {width} x {height} needs {width * height} bytes of brightness, got {luminance.Length}.", nameof(luminance));
        LastLooks = 0;
        var found = asIs ? Look(luminance, width, height) : null;
        if (found != null) return found;
        byte[]? stretched = null;
        byte[] Stretched() => stretched ??= _stretched = LuminanceOps.Stretch(luminance, width, height, _stretched);
        // Second looks, cheapest and most often helpful first. Each is checked like the first.
        Func<(byte[], int, int)>[] looks =
        [
            () => (Stretched(), width, height),
            () => Kept(LuminanceOps.Half(Stretched(), width, height, _work)),
            () => Kept((LuminanceOps.Sharpen(Stretched(), width, height, _work), width, height)),
            // A small code is where the respondent aims: the middle of the picture, twice the size.
            () => Kept(LuminanceOps.DoubleMiddle(Stretched(), width, height, _work)),
        ];
        for (var k = 0; k < Math.Min(secondLooks, looks.Length); k++)
        {
            LastLooks++;
            var (pixels, w, h) = looks[(firstSecondLook + k) % looks.Length]();
            found = Look(pixels, w, h, turned: false);
            if (found != null) return found;
        }
        return null;
    }

    // With turned, the reader's harder search also tries the picture a quarter turn round (bars upright in
    // a turned frame); a second look leaves that out.
    // The second looks' pictures are made in these, kept for the next frame.
    private byte[]? _stretched, _work;

    private (byte[], int, int) Kept((byte[] Pixels, int Width, int Height) picture)
    {
        _work = picture.Pixels;
        return picture;
    }

    private BarcodeRead? Look(byte[] luminance, int width, int height, bool turned = true)
    {
        LuminanceSource source = turned ? new PlanarYUVLuminanceSource(luminance, width, height, 0, 0, width, height, false) : new UprightSource(luminance, width, height);
        Result? result;
        try
        {
            result = _reader.decode(new BinaryBitmap(new HybridBinarizer(source)), turned ? _hints : _productHints);
        }
        finally
        {
            _reader.reset();
        }
        if (result == null || string.IsNullOrEmpty(result.Text)) return null;
        if (!QuietZone.Clear(luminance, width, height, result))
        {
            Rejected++;
            return null;
        }
        return new BarcodeRead(result.BarcodeFormat.ToString(), result.Text);
    }

    /// <summary>A picture's brightness as it is, which the reader cannot turn.</summary>
    private sealed class UprightSource(byte[] luminance, int width, int height) : LuminanceSource(width, height)
    {
        public override byte[] getRow(int y, byte[] row)
        {
            if (row == null || row.Length < Width) row = new byte[Width];
            Buffer.BlockCopy(luminance, y * Width, row, 0, Width);
            return row;
        }

        public override byte[] Matrix => luminance.Length == Width * Height ? luminance : luminance[..(Width * Height)];
    }
}
