using PanelDiary.App.Platform;
using PanelDiary.App.Products;
using PanelDiary.App.Tests.Camera;
using PanelDiary.Server;
using ZXing;
using ZXing.Common;
using ZXing.OneD;

namespace PanelDiary.App.Tests.ProductSteps;

/// <summary>
/// The scanner reads the demo barcodes as a camera sees them, through the image-folder camera at
/// 1280 x 720, and never reports a code that is not in the picture.
/// </summary>
public sealed class CameraLikeBarcodeTests
{
    private static string Code(int product) => PanelServer.DemoProducts[product].Barcode;

    private static readonly Dictionary<string, Func<string, (string File, byte[] Bytes)>> Pictures = new()
    {
        ["upright"] = c => ("a.png", CameraPictures.Png(CameraPictures.CloseUp(c))),
        ["turned 10 degrees"] = c => ("a.png", CameraPictures.Png(CameraPictures.Turned(CameraPictures.CloseUp(c), 10))),
        ["turned -10 degrees, blurred"] = c => ("a.png", CameraPictures.Png(CameraPictures.Blurred(CameraPictures.Turned(CameraPictures.CloseUp(c), -10), 2))),
        // The camera delivers this one a quarter turn round, as a phone held upright does.
        ["a quarter turn (90 degrees)"] = c => ("a.rot90.png", CameraPictures.Png(CameraPictures.CloseUp(c))),
        ["blurred"] = c => ("a.png", CameraPictures.Png(CameraPictures.Blurred(CameraPictures.CloseUp(c), 3))),
        ["low contrast with noise"] = c => ("a.png", CameraPictures.Png(CameraPictures.Faint(CameraPictures.CloseUp(c), 0.3, 6, 11))),
        // ZXing.Net alone reads nothing in these two: the stretched and sharpened look reads the first,
        // the doubled look the second.
        ["very low contrast"] = c => ("a.png", CameraPictures.Png(CameraPictures.Faint(CameraPictures.CloseUp(c), 0.15, 0, 11))),
        ["small in a large frame, 2 pixels a module"] = c => ("a.png", CameraPictures.Png(CameraPictures.SmallInLargeFrame(c, 3))),
        ["small in a large frame, 3 pixels a module"] = c => ("a.png", CameraPictures.Png(CameraPictures.SmallInLargeFrame(c, 4))),
        ["JPEG quality 25"] = c => ("a.jpg", CameraPictures.Jpeg(CameraPictures.CloseUp(c), 25)),
        ["JPEG quality 40, blurred, faint"] = c => ("a.jpg", CameraPictures.Jpeg(CameraPictures.Faint(CameraPictures.Blurred(CameraPictures.CloseUp(c), 2), 0.4, 2, 5), 40)),
    };

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in Pictures.Keys)
            foreach (var product in new[] { 0, 4, 9 })
                data.Add(name, product);
        return data;
    }

    /// <summary>The first frame the camera gives for a folder holding only this picture.</summary>
    internal static CameraFrame FrameOf(string file, byte[] bytes)
    {
        using var app = CameraApp.Start(1280, 720);
        File.WriteAllBytes(Path.Combine(app.Folder, file), bytes);
        using var feed = app.Camera.Open();
        feed.Start();
        app.Host.WaitUntil(() => feed.CurrentFrame != null, what: "the camera's first frame");
        return feed.CurrentFrame!;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_camera_picture_of_a_demo_barcode_reads_as_its_code(string picture, int product)
    {
        var code = Code(product);
        var (file, bytes) = Pictures[picture](code);
        var frame = FrameOf(file, bytes);

        var read = new BarcodeDecoder().Decode(frame.Luminance(), frame.Width, frame.Height);

        Assert.NotNull(read);
        Assert.Equal(code, read.Text);
        Assert.Equal("EAN_13", read.Format);
    }

    public static TheoryData<BarcodeFormat, string, int> Formats => new()
    {
        // format, text, pixels a module; each also a quarter turn round, as an upright phone delivers it
        { BarcodeFormat.EAN_13, "4006381333931", 3 },
        { BarcodeFormat.EAN_8, "96385074", 3 },
        { BarcodeFormat.UPC_A, "036000291452", 3 },
        { BarcodeFormat.UPC_E, "01234565", 3 },
        { BarcodeFormat.CODE_128, "PD-2026-0042", 2 },
        { BarcodeFormat.QR_CODE, "https://example.org/p/4006381333931", 6 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Each_product_format_and_qr_reads_upright_and_turned_with_its_format_name(BarcodeFormat format, string text, int module)
    {
        const int w = 1280, h = 720;
        var drawn = new BarcodeWriterPixelData { Format = format, Options = new EncodingOptions { Width = format == BarcodeFormat.QR_CODE ? 40 * module : 120 * module, Height = 60 * module, Margin = 10 } }.Write(text);
        var upright = Enumerable.Repeat((byte)230, w * h).ToArray();
        var turned = Enumerable.Repeat((byte)230, h * w).ToArray(); // h wide, w high: the picture a quarter turn round
        int left = (w - drawn.Width) / 2, top = (h - drawn.Height) / 2;
        for (var y = 0; y < drawn.Height; y++)
            for (var x = 0; x < drawn.Width; x++)
            {
                var v = drawn.Pixels[(y * drawn.Width + x) * 4];
                upright[(top + y) * w + left + x] = v;
                turned[(left + x) * h + (h - 1 - (top + y))] = v;
            }
        var decoder = new BarcodeDecoder();

        foreach (var (pixels, pw, ph) in new[] { (upright, w, h), (turned, h, w) })
        {
            var read = decoder.Decode(pixels, pw, ph);
            Assert.NotNull(read);
            Assert.Equal((format.ToString(), text), (read.Format, read.Text));
        }
    }

    private static Result? ZxingAlone(byte[] luminance, int width, int height) =>
        new MultiFormatReader().decode(new BinaryBitmap(new HybridBinarizer(new PlanarYUVLuminanceSource(luminance, width, height, 0, 0, width, height, false))),
            new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true, [DecodeHintType.POSSIBLE_FORMATS] = BarcodeDecoder.Formats.ToList() });

    [Fact]
    public void An_ean8_pattern_crowded_by_other_bars_is_not_reported_though_zxing_alone_reads_it()
    {
        // An EAN-8 with three modules of white before it and four after, and then more bars: what a short code found inside
        // a longer code's bars looks like to a row scan.
        const int module = 4, w = 400, h = 120;
        var luminance = Enumerable.Repeat((byte)240, w * h).ToArray();
        var ean8 = new EAN8Writer().encode("96385074"); // 67 modules, no margin
        var bars = new bool[100];
        for (var i = 0; i < 67; i++) bars[16 + i] = ean8[i];
        foreach (var i in new[] { 6, 7, 8, 9, 10, 11, 12, 87, 88, 90, 93, 94 }) bars[i] = true;
        for (var y = 10; y < h - 10; y++)
            for (var i = 0; i < 100; i++)
                if (bars[i])
                    for (var x = 0; x < module; x++) luminance[y * w + i * module + x] = 20;

        var alone = ZxingAlone(luminance, w, h);
        var decoder = new BarcodeDecoder();
        var read = decoder.Decode(luminance, w, h);

        Assert.Equal("96385074", alone?.Text);
        Assert.Null(read);
        Assert.True(decoder.Rejected > 0);
    }

    [Fact]
    public void Faint_noisy_pictures_give_the_right_code_or_none_never_another()
    {
        var decoder = new BarcodeDecoder();
        var reads = 0;
        foreach (var product in new[] { 1, 3, 6 })
            for (var seed = 1; seed <= 4; seed++)
            {
                var code = Code(product);
                var rgba = CameraPictures.Faint(CameraPictures.Blurred(CameraPictures.CloseUp(code), seed), 0.08 + 0.04 * seed, 4 + seed, seed);
                var frame = new CameraFrame(CameraPictures.Width, CameraPictures.Height, rgba, 0, 1);
                var read = decoder.Decode(frame.Luminance(), frame.Width, frame.Height);
                if (read == null) continue;
                reads++;
                Assert.Equal(code, read.Text);
            }
        Assert.True(reads > 0, "not one of the faint pictures was read, so the table shows nothing");
    }

    [Fact]
    public void One_decoder_reads_frames_of_changing_size_and_content_as_fresh_decoders_do()
    {
        // The decoder keeps its second looks' buffers between frames: a smaller frame after a larger one,
        // a frame without a code between two faint codes, each must read as it would on its own.
        (byte[] Pixels, int W, int H) Luma(byte[] rgba) => (new CameraFrame(CameraPictures.Width, CameraPictures.Height, rgba, 0, 1).Luminance(), CameraPictures.Width, CameraPictures.Height);
        var faint = Luma(CameraPictures.Faint(CameraPictures.CloseUp(Code(2)), 0.15, 0, 11));
        var small = LuminanceOps.Half(Luma(CameraPictures.Faint(CameraPictures.CloseUp(Code(7)), 0.2, 0, 3)).Pixels, CameraPictures.Width, CameraPictures.Height);
        var blank = Luma(CameraPictures.Faint(CameraPictures.CloseUp(Code(0)), 0, 0, 1));
        (byte[] Pixels, int W, int H)[] frames = [faint, small, blank, faint, small, faint];
        var decoder = new BarcodeDecoder();

        var reused = frames.Select(f => decoder.Decode(f.Pixels, f.W, f.H)?.Text).ToList();
        var fresh = frames.Select(f => new BarcodeDecoder().Decode(f.Pixels, f.W, f.H)?.Text).ToList();

        Assert.Equal(fresh, reused);
        Assert.Equal([Code(2), Code(7), null], fresh.Take(3));
    }

    [Fact]
    public void A_picture_without_a_code_reads_as_nothing()
    {
        var frame = FrameOf("a.png", CameraPictures.Png(PanelDiary.Desktop.Platform.CameraSamples.BarcodeCloseUp(Code(0)).Select((b, i) => i % 4 == 3 ? b : (byte)230).ToArray()));
        Assert.Null(new BarcodeDecoder().Decode(frame.Luminance(), frame.Width, frame.Height));
    }
}
