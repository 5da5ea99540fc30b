/*
 * Tests the camera that plays the pictures of a folder as frames: their order and timing, fitting
 * into the frame, opacity, rotation by file name, stopping, unreadable files and the sample
 * pictures. A test writes files through CameraApp, opens and starts a feed, calls Settle so that
 * background reads arrive, and then looks at the feed's current frame. Picture changes follow the
 * virtual frame clock, while reads finish in their own time, so Settle has to come before a check
 * that needs a newly read picture.
 */
using PanelDiary.App.Platform;
using PanelDiary.Desktop.Platform;
using PanelDiary.Engine;
using PanelDiary.Server;
using ZXing;
using ZXing.Common;

namespace PanelDiary.App.Tests.Camera;

public sealed class ImageFolderCameraTests : IDisposable
{
    /// <summary>
    /// Pixels are compared for exact equality, which works because PNG stores colours without loss.
    /// </summary>
    private static readonly (byte, byte, byte) Red = (220, 20, 30), Green = (20, 200, 40), Blue = (30, 40, 210);
    private static readonly (byte, byte, byte) Black = (0, 0, 0);

    /// <summary>
    /// Not readonly, because the sample-picture test replaces it with an app of another size. The
    /// test framework creates a new instance of the class per test, so no folder is shared between
    /// tests.
    /// </summary>
    private CameraApp _app = CameraApp.Start();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Pictures_play_in_name_order_each_held_for_its_seconds_of_frame_time_and_round_again()
    {
        // Written out of name order, so that playing a, b, c cannot come from the order of
        // creation.
        _app.Picture("b.png", 8, 6, Green);
        _app.Picture("a.png", 8, 6, Red);
        _app.Picture("c.jpg.txt", 8, 6, Black); // not a picture by its name
        _app.Picture("c.png", 8, 6, Blue);
        using var feed = _app.Camera.Open();
        var arrived = new List<(double Time, (byte, byte, byte) Colour, long Sequence, int Version)>();
        feed.FrameArrived += f =>
        {
            // By the time the event is raised the feed already shows the new frame, and the
            // texture uses the frame's own pixel array, not a copy.
            Assert.Same(f, feed.CurrentFrame);
            Assert.Same(f.Rgba, feed.Texture!.Rgba);
            arrived.Add((_app.Host.Loop.Time, CameraApp.At(f, 32, 24), f.Sequence, feed.Texture.Version));
        };
        feed.Start();
        // 44 steps of 0.25 seconds make 11 seconds. At 3 seconds a picture, frames are due at
        // about 0, 3, 6 and 9, which is enough to see the first one come round again. Settling
        // before each step keeps the virtual clock from running ahead of a read.
        for (var step = 0; step < 44; step++)
        {
            _app.Settle();
            _app.Host.Advance(0.25f);
        }

        Assert.Equal([Red, Green, Blue, Red], arrived.Take(4).Select(a => a.Colour));
        Assert.Equal([1L, 2, 3, 4], arrived.Take(4).Select(a => a.Sequence));
        // The texture's version runs one behind the sequence: the first frame has sequence 1 and
        // version 0, and each later frame adds one to both.
        Assert.Equal([0, 1, 2, 3], arrived.Take(4).Select(a => a.Version));
        // Each picture stays its seconds, and not much longer (the next one was read while it showed).
        for (var i = 1; i < 4; i++)
        {
            var held = arrived[i].Time - arrived[i - 1].Time;
            // The lower bound allows for rounding only. The upper one leaves room for a change
            // that is noticed one 0.25 second step late.
            Assert.InRange(held, CameraApp.Hold - 1e-6, CameraApp.Hold + 0.3);
        }
    }

    /// <summary>
    /// The smaller of the two scales wins and the rest is centred. 200 x 100 scales by 64/200 =
    /// 0.32 to 64 x 32, leaving (48 - 32) / 2 = 8 rows above. 16 x 12 is enlarged four times. 3000
    /// x 10 would come to 0.2 rows but keeps one, at row 23.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> FitCases => new()
    {
        // picture width, height → where it lands in the 64 x 48 frame: left, top, width, height
        { 64, 48, 0, 0, 64, 48 },
        { 200, 100, 0, 8, 64, 32 },
        { 100, 200, 20, 0, 24, 48 },
        { 16, 12, 0, 0, 64, 48 },
        { 3000, 10, 0, 23, 64, 1 },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void A_picture_fills_the_frame_as_far_as_its_shape_allows_on_black(int width, int height, int left, int top, int w, int h)
    {
        _app.Picture("p.png", width, height, Green);
        using var feed = _app.Camera.Open();
        feed.Start();
        _app.Settle();

        var frame = feed.CurrentFrame!;
        Assert.Equal((CameraApp.FrameWidth, CameraApp.FrameHeight), (frame.Width, frame.Height));
        for (var y = 0; y < frame.Height; y++)
            for (var x = 0; x < frame.Width; x++)
            {
                // Right and bottom edges are exclusive: the 200 x 100 picture covers rows 8 to 39.
                var inside = x >= left && x < left + w && y >= top && y < top + h;
                Assert.True(CameraApp.At(frame, x, y) == (inside ? Green : Black), $"pixel {x},{y} of a {width} x {height} picture");
            }
    }

    /// <summary>
    /// One size equals the frame and the other must be enlarged, so opacity is checked both with
    /// and without scaling.
    /// </summary>
    [Theory]
    [InlineData(CameraApp.FrameWidth, CameraApp.FrameHeight)]
    [InlineData(32, 24)]
    public void A_picture_with_transparency_arrives_opaque_as_a_camera_sees_it(int width, int height)
    {
        var clear = CameraApp.Solid(width, height, Green);
        // Alpha is the fourth byte of each pixel. Zeroing it leaves the green values in place
        // underneath.
        for (var a = 3; a < clear.Length; a += 4) clear[a] = 0;
        File.WriteAllBytes(Path.Combine(_app.Folder, "clear.png"), CameraApp.Encoder.EncodePng(width, height, clear, opaque: false));
        using var feed = _app.Camera.Open();
        feed.Start();
        _app.Settle();

        var rgba = feed.CurrentFrame!.Rgba;
        Assert.All(Enumerable.Range(0, rgba.Length / 4), p => Assert.Equal(255, rgba[p * 4 + 3]));
        // Still full green: the alpha is replaced, and the picture is not blended with the black
        // background.
        Assert.Equal(Green, CameraApp.At(feed.CurrentFrame, 32, 24));
    }

    /// <summary>
    /// The mark is a part of its own between the name and the extension, in upper or lower case. 45
    /// is not a quarter turn and counts as 0, and so does "rot90.png", where no name stands before
    /// the mark.
    /// </summary>
    public static TheoryData<string, int> RotationCases => new()
    {
        { "shelf.png", 0 },
        { "shelf.rot90.png", 90 },
        { "shelf.ROT180.jpg", 180 },
        { "shelf.rot270.jpeg", 270 },
        { "shelf.rot45.png", 0 },
        { "rot90.png", 0 },
    };

    [Theory]
    [MemberData(nameof(RotationCases))]
    public void A_picture_arrives_turned_as_its_name_says(string name, int angle)
    {
        Assert.Equal(angle, ImageFolderCamera.RotationOf(name));
        // The test helper writes PNG data only, so the JPEG names are checked for their parsed
        // angle and not played.
        if (name.EndsWith(".png", StringComparison.Ordinal))
        {
            _app.Picture(name, 8, 8, Red);
            using var feed = _app.Camera.Open();
            feed.Start();
            _app.Settle();
            Assert.Equal(angle, feed.CurrentFrame!.RotationAngle);
            Assert.Equal(angle, feed.VideoRotationAngle);
        }
    }

    [Fact]
    public void A_stopped_feed_keeps_its_frame_while_time_passes_and_goes_on_when_started_again()
    {
        _app.Picture("a.png", 8, 6, Red);
        _app.Picture("b.png", 8, 6, Green);
        using var feed = _app.Camera.Open();
        feed.Start();
        _app.Settle();
        feed.Stop();
        Assert.False(feed.IsPlaying);

        // Ten seconds is more than three holds, so a feed that still ran would have changed its
        // picture. The 8 x 6 pictures have the frame's shape and fill it, so any pixel gives the
        // colour.
        _app.Host.Advance(10);
        Assert.Equal(Red, CameraApp.At(feed.CurrentFrame!, 0, 10));

        // Started again, the picture gets its full seconds before the next one.
        feed.Start();
        // The two advances end at 2.8 and 3.05 seconds after the restart, just before and just
        // after the hold of 3.
        _app.Host.Advance((float)CameraApp.Hold - 0.2f);
        Assert.Equal(Red, CameraApp.At(feed.CurrentFrame!, 0, 10));
        _app.Host.Advance(0.25f);
        Assert.Equal(Green, CameraApp.At(feed.CurrentFrame!, 0, 10));
    }

    [Fact]
    public void A_file_that_is_no_picture_is_left_out_with_a_warning_that_names_it()
    {
        // The bad file sorts first, so the feed has to get past it to reach b.png. One readable
        // picture is enough for Problem to stay null.
        File.WriteAllText(Path.Combine(_app.Folder, "a.png"), "not a picture");
        _app.Picture("b.png", 8, 6, Blue);
        using var feed = _app.Camera.Open();
        feed.Start();
        _app.Settle();

        Assert.Equal(Blue, CameraApp.At(feed.CurrentFrame!, 32, 24));
        Assert.Null(feed.Problem);
        Assert.Contains(_app.Host.Logs, l => l.Type == LogType.Warning
            && l.Message.StartsWith("The camera picture " + Path.Combine(_app.Folder, "a.png") + " cannot be read, so it is left out: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_of_unreadable_pictures_says_so_and_shows_a_picture_put_there_later()
    {
        File.WriteAllText(Path.Combine(_app.Folder, "a.png"), "not a picture");
        using var feed = _app.Camera.Open();
        feed.Start();
        _app.Settle();

        Assert.Null(feed.CurrentFrame);
        Assert.Null(feed.Texture);
        Assert.Equal("The camera folder " + _app.Folder + " holds no PNG or JPEG picture that can be read.", feed.Problem);

        _app.Picture("b.png", 8, 6, Green);
        // The feed looks at the folder again without another Start. The new picture clears Problem
        // as well.
        _app.Host.Advance((float)CameraApp.Hold + 0.1f);
        _app.Settle();
        Assert.Equal(Green, CameraApp.At(feed.CurrentFrame!, 32, 24));
        Assert.Null(feed.Problem);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_or_missing_folder_gets_the_sample_pictures_a_shelf_and_every_demo_product_barcode(bool folderExists)
    {
        // The first app goes before it is replaced, since Dispose only reaches the one in the
        // field at the end. The new camera has the samples' own size, so the barcodes are not
        // scaled.
        _app.Dispose();
        _app = CameraApp.Start(CameraSamples.Width, CameraSamples.Height, makeFolder: folderExists);
        using var feed = _app.Camera.Open();
        feed.Start();
        _app.Settle();

        var files = Directory.GetFiles(_app.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // The files are sorted by ordinal name, so this holds only while the shelf file sorts
        // first and BarcodeFiles is listed in name order.
        Assert.Equal([CameraSamples.ShelfFile, .. CameraSamples.BarcodeFiles.Select(b => b.File)], files);
        Assert.True(_app.Host.Logged("The camera folder " + _app.Folder + " was empty: the sample pictures were put there."));

        // Played through the camera, the shelf shows the first product's code and each close-up its own:
        // what the barcode scanner will read from these frames.
        var read = new List<string>();
        for (var i = 0; i < files.Count; i++)
        {
            read.Add(Decode(feed.CurrentFrame!));
            // Slightly more than one hold, so each pass moves on by one picture.
            _app.Host.Advance((float)CameraApp.Hold + 0.05f);
            _app.Settle();
        }
        var codes = PanelServer.DemoProducts.Select(p => p.Barcode).ToList();
        Assert.Equal([codes[0], .. codes], read);
    }

    /// <summary>
    /// Reads an EAN-13 code from the whole frame's luminance, uncropped and not mirrored. A frame
    /// without a readable code gives a marker text instead of null, so a failed comparison shows
    /// which picture was not read.
    /// </summary>
    private static string Decode(CameraFrame frame)
    {
        var reader = new BarcodeReaderGeneric { Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.EAN_13], TryHarder = true } };
        var result = reader.Decode(new PlanarYUVLuminanceSource(frame.Luminance(), frame.Width, frame.Height, 0, 0, frame.Width, frame.Height, false));
        return result?.Text ?? "(nothing read)";
    }
}
