using PanelDiary.App.Platform;
using PanelDiary.Server;
using ZXing;
using ZXing.Common;

namespace PanelDiary.Desktop.Platform;

/// <summary>
/// The pictures the image-folder camera starts with, so that a new user sees something: a drawn shelf of
/// products (one pack carries a readable barcode) and the demo panel's product barcodes, each drawn by
/// ZXing.Net as a camera would see a pack's label up close.
/// </summary>
public static class CameraSamples
{
    public const string ShelfFile = "00-shelf.png";
    public const int Width = 1280;
    public const int Height = 960;

    /// <summary>The file of each demo product's barcode picture, with its code.</summary>
    public static IReadOnlyList<(string File, string Barcode)> BarcodeFiles { get; } =
        PanelServer.DemoProducts.Select((p, i) => ($"{i + 1:00}-barcode-{p.Barcode}.png", p.Barcode)).ToList();

    /// <summary>Writes every sample into <paramref name="folder"/> (made when missing); existing files of the same name are replaced.</summary>
    public static IReadOnlyList<string> WriteInto(string folder, IImageEncoder encoder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        void Write(string name, byte[] rgba)
        {
            var path = Path.Combine(folder, name);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, encoder.EncodePng(Width, Height, rgba, opaque: true));
            File.Move(temp, path, overwrite: true);
            written.Add(path);
        }
        Write(ShelfFile, Shelf());
        foreach (var (file, barcode) in BarcodeFiles) Write(file, BarcodeCloseUp(barcode));
        return written;
    }

    /// <summary>A pack's label filling the picture, the barcode in its middle, slightly off white like paper under a lamp.</summary>
    public static byte[] BarcodeCloseUp(string barcode)
    {
        var canvas = new Canvas(Width, Height, (236, 232, 224));
        canvas.FillRect(120, 140, Width - 240, Height - 280, (252, 251, 247));
        canvas.DrawBarcode(barcode, 200, 260, Width - 400, Height - 520);
        return canvas.Pixels;
    }

    /// <summary>Three shelves of packs and bottles; the middle pack of the middle shelf shows the first product's barcode.</summary>
    public static byte[] Shelf()
    {
        var canvas = new Canvas(Width, Height, (214, 206, 190));
        var random = new Random(7);
        (byte, byte, byte)[] colours =
        [
            (200, 40, 45), (30, 90, 170), (245, 190, 40), (40, 140, 70), (120, 60, 150), (235, 120, 30), (240, 240, 235),
        ];
        var shelfTops = new[] { 300, 600, 900 };
        foreach (var top in shelfTops)
        {
            var x = 30;
            while (x < Width - 60)
            {
                var w = random.Next(90, 170);
                if (x + w > Width - 30) break;
                var h = random.Next(150, 250);
                var colour = colours[random.Next(colours.Length)];
                canvas.FillRect(x, top - h, w, h, colour);
                canvas.FillRect(x + w - 12, top - h, 12, h, Darker(colour));
                canvas.FillRect(x + 12, top - h + h / 3, w - 36, h / 4, (250, 248, 240));
                x += w + random.Next(6, 20);
            }
            canvas.FillRect(0, top, Width, 24, (139, 94, 60));
            canvas.FillRect(0, top + 24, Width, 10, (96, 62, 38));
        }
        // The pack a respondent would scan: large, in front, with a label big enough to read.
        canvas.FillRect(460, 330, 360, 270, (250, 248, 240));
        canvas.StrokeRect(460, 330, 360, 270, 6, (30, 90, 170));
        canvas.DrawBarcode(BarcodeFiles[0].Barcode, 490, 380, 300, 190);
        return canvas.Pixels;
    }

    private static (byte, byte, byte) Darker((byte R, byte G, byte B) c) => ((byte)(c.R * 0.7), (byte)(c.G * 0.7), (byte)(c.B * 0.7));

    /// <summary>Opaque RGBA pixels with the few drawing steps the samples need.</summary>
    private sealed class Canvas
    {
        public Canvas(int width, int height, (byte R, byte G, byte B) background)
        {
            W = width;
            H = height;
            Pixels = new byte[width * height * 4];
            FillRect(0, 0, width, height, background);
        }

        public int W { get; }
        public int H { get; }
        public byte[] Pixels { get; }

        public void FillRect(int x, int y, int w, int h, (byte R, byte G, byte B) c)
        {
            var x0 = Math.Max(0, x);
            var x1 = Math.Min(W, x + w);
            for (var row = Math.Max(0, y); row < Math.Min(H, y + h); row++)
                for (var col = x0; col < x1; col++)
                {
                    var p = (row * W + col) * 4;
                    Pixels[p] = c.R;
                    Pixels[p + 1] = c.G;
                    Pixels[p + 2] = c.B;
                    Pixels[p + 3] = 255;
                }
        }

        public void StrokeRect(int x, int y, int w, int h, int t, (byte, byte, byte) c)
        {
            FillRect(x, y, w, t, c);
            FillRect(x, y + h - t, w, t, c);
            FillRect(x, y, t, h, c);
            FillRect(x + w - t, y, t, h, c);
        }

        /// <summary>The EAN-13 code as ZXing.Net draws it, black bars on the white of the rectangle.</summary>
        public void DrawBarcode(string code, int x, int y, int w, int h)
        {
            var writer = new BarcodeWriterPixelData
            {
                Format = BarcodeFormat.EAN_13,
                Options = new EncodingOptions { Width = w, Height = h, Margin = 10, PureBarcode = true },
            };
            var drawn = writer.Write(code);
            // ZXing's pixels are 4 bytes each, blue first; black or white only, so one channel tells.
            for (var row = 0; row < Math.Min(h, drawn.Height); row++)
                for (var col = 0; col < Math.Min(w, drawn.Width); col++)
                {
                    var v = drawn.Pixels[(row * drawn.Width + col) * 4];
                    var p = ((y + row) * W + x + col) * 4;
                    Pixels[p] = Pixels[p + 1] = Pixels[p + 2] = v;
                    Pixels[p + 3] = 255;
                }
        }
    }
}
