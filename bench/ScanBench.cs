using System.Diagnostics;
using PanelDiary.App.Platform;
using PanelDiary.App.Products;
using PanelDiary.Desktop.Platform;
using PanelDiary.Server;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// Barcode decoding per camera frame at 1280 x 720, the work the scanning view hands to its worker for
/// each newest frame: the image-folder camera's sample pictures fitted into the frame as the camera does
/// (a close-up of a demo barcode, the shelf with a small code), a faint close-up that needs the second
/// looks, and a frame with no code at all (every look is tried: the worst case while the respondent
/// aims). Luminance is made once per frame (the frame caches it) and counted in. Prints figures; asserts
/// nothing. Run: dotnet run -c Release --project bench -- scan [frames]
/// </summary>
public static class ScanBench
{
    private const int Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 60;
        var code = PanelServer.DemoProducts[0].Barcode;
        var closeUp = CameraSamples.BarcodeCloseUp(code);
        var faint = (byte[])closeUp.Clone();
        for (var p = 0; p < faint.Length; p += 4)
            for (var c = 0; c < 3; c++) faint[p + c] = (byte)(128 + (faint[p + c] - 128) * 15 / 100);
        var blank = (byte[])closeUp.Clone();
        for (var p = 0; p < blank.Length; p += 4) blank[p] = blank[p + 1] = blank[p + 2] = (byte)(200 + (p / 4 % CameraSamples.Width) / 40);
        (string Name, byte[] Picture)[] cases =
        [
            ("close-up, read at the first look", closeUp),
            ("shelf, small code", CameraSamples.Shelf()),
            ("faint close-up, read after second looks", faint),
            ("no code (every look tried)", blank),
        ];
        Console.WriteLine($"Barcode decode per {Width} x {Height} camera frame, {frames} frames a case ({Environment.ProcessorCount} cores)");
        Console.WriteLine("As the scanning view decodes: the frame as it is and one second look, a different one each frame");
        Report(cases, frames, 1);
        Console.WriteLine("Every look on one frame (a still picture decoded once)");
        Report(cases, frames, BarcodeDecoder.SecondLooks);
        Looks(cases, frames);
        View(blank);
        return 0;
    }

    // The scanning view itself, headless, paced at 60 frames a second of real time: the image-folder camera
    // changes picture every 50 ms (pictures without a code, so the scan goes on), and the decoder takes the
    // newest frame on its worker. Timed: each frame's work on the loop, and the decodes per second.
    private static void View(byte[] picture)
    {
        var folder = Path.Combine(Path.GetTempPath(), "paneldiary-scan-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var encoder = new ZlibPngEncoder();
            for (var i = 0; i < 3; i++)
            {
                var shifted = (byte[])picture.Clone();
                for (var p = 0; p < shifted.Length; p += 4) shifted[p] = (byte)(shifted[p] + i * 7);
                File.WriteAllBytes(Path.Combine(folder, $"{i}.png"), encoder.EncodePng(CameraSamples.Width, CameraSamples.Height, shifted, opaque: true));
            }
            using var app = TestApp.Start(new TestAppOptions
            {
                Interface = TestApp.ShippedConfig with { DefaultScreen = null },
                CameraFolder = folder,
                Camera = new ImageFolderCameraOptions { Width = Width, Height = Height, SecondsPerPicture = 0.05 },
            });
            app.Host.Step(2);
            var scan = app.Services.Navigation!.Open<ScanBarcode>()!;
            app.Host.Advance(0.6f);
            var frameTimes = new List<double>();
            var wall = Stopwatch.StartNew();
            var decodedBefore = scan.FramesDecoded;
            const double seconds = 5;
            while (wall.Elapsed.TotalSeconds < seconds)
            {
                var frameStart = wall.Elapsed;
                var start = Stopwatch.GetTimestamp();
                app.Host.Step();
                frameTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                var left = TimeSpan.FromSeconds(1 / 60.0) - (wall.Elapsed - frameStart);
                // Waits as the program's loop does between frames, woken early by posted work.
                if (left > TimeSpan.Zero) app.Loop.WaitForPostedWork(left);
            }
            var decodes = scan.FramesDecoded - decodedBefore;
            frameTimes.Sort();
            Console.WriteLine($"Scanning view, {frameTimes.Count} frames in {seconds:0} s of real time with the camera at {Width} x {Height}, a new picture every 50 ms:");
            Console.WriteLine($"  frame loop work per frame: median {frameTimes[frameTimes.Count / 2]:F3} ms, p99 {frameTimes[(int)(frameTimes.Count * 0.99)]:F3} ms, max {frameTimes[^1]:F3} ms");
            Console.WriteLine($"  frames decoded on the worker: {decodes} ({decodes / seconds:F1} a second; goal at least 10)");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    // Each look alone on each case: which of them a frame's time goes to.
    private static void Looks((string Name, byte[] Picture)[] cases, int frames)
    {
        Console.WriteLine("Each look alone (median / max ms): as it is, then the second looks in their order");
        foreach (var (name, picture) in cases)
        {
            var luminance = new CameraFrame(Width, Height, Fit(picture, CameraSamples.Width, CameraSamples.Height), 0, 1).Luminance();
            var decoder = new BarcodeDecoder();
            var line = $"{name,-42}";
            for (var look = -1; look < BarcodeDecoder.SecondLooks; look++)
            {
                var times = new List<double>();
                for (var i = 0; i < Math.Max(10, frames / 3) + 2; i++)
                {
                    var watch = Stopwatch.StartNew();
                    if (look < 0) decoder.Decode(luminance, Width, Height, 0);
                    else decoder.Decode(luminance, Width, Height, 1, look, asIs: false);
                    if (i >= 2) times.Add(watch.Elapsed.TotalMilliseconds); // the first two warm up
                }
                times.Sort();
                line += $" {times[times.Count / 2],6:0.0} /{times[^1],5:0.0}";
            }
            Console.WriteLine(line);
        }
    }

    private static void Report((string Name, byte[] Picture)[] cases, int frames, int looksPerFrame)
    {
        Console.WriteLine($"{"case",-42} {"read",-15} {"1st read",6} {"median ms",10} {"p90 ms",8} {"p99 ms",8} {"max ms",8} {"frames/s",9}");
        foreach (var (name, picture) in cases)
        {
            var rgba = Fit(picture, CameraSamples.Width, CameraSamples.Height);
            var decoder = new BarcodeDecoder();
            for (var i = 0; i < 2 * BarcodeDecoder.SecondLooks; i++) decoder.Decode(new CameraFrame(Width, Height, rgba, 0, i + 1).Luminance(), Width, Height, looksPerFrame, i % BarcodeDecoder.SecondLooks); // warm-up: every look twice
            var times = new List<double>();
            // Frames until the first read, counting from a fresh scan (a still scene).
            var firstRead = 0;
            string? read = null;
            for (var i = 0; i < frames; i++)
            {
                var frame = new CameraFrame(Width, Height, rgba, 0, i + 1);
                var watch = Stopwatch.StartNew();
                var result = decoder.Decode(frame.Luminance(), Width, Height, looksPerFrame, i % BarcodeDecoder.SecondLooks);
                times.Add(watch.Elapsed.TotalMilliseconds);
                if (result != null && read == null)
                {
                    read = result.Text;
                    firstRead = i + 1;
                }
            }
            times.Sort();
            var median = times[times.Count / 2];
            Console.WriteLine($"{name,-42} {(read ?? "nothing"),-15} {(read == null ? "-" : firstRead.ToString()),6} {median,10:0.0} {times[(int)(times.Count * 0.9)],8:0.0} {times[(int)(times.Count * 0.99)],8:0.0} {times[^1],8:0.0} {1000 / median,9:0}");
        }
    }

    // The camera's fit: the picture scaled to the frame's height, centred, black beside it.
    private static byte[] Fit(byte[] rgba, int w, int h)
    {
        var scaledW = w * Height / h;
        var scaled = RgbaScaler.Scale(rgba, w, h, scaledW, Height);
        var frame = new byte[Width * Height * 4];
        for (var p = 3; p < frame.Length; p += 4) frame[p] = 255;
        var left = (Width - scaledW) / 2;
        for (var y = 0; y < Height; y++)
            Buffer.BlockCopy(scaled, y * scaledW * 4, frame, (y * Width + left) * 4, scaledW * 4);
        return frame;
    }
}
