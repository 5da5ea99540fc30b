using StbImageSharp;

namespace PanelDiary.EndToEnd.Tests.Window;

/// <summary>A decoded PNG (RGBA) and the pixel statistics window tests judge screenshots by.</summary>
internal sealed class Png
{
    private Png(ImageResult image) => Image = image;

    public ImageResult Image { get; }
    public int Width => Image.Width;
    public int Height => Image.Height;

    public static Png Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public uint Pixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        var d = Image.Data;
        return (uint)(d[i] << 24 | d[i + 1] << 16 | d[i + 2] << 8 | d[i + 3]);
    }

    /// <summary>Number of distinct colours in a region.</summary>
    public int DistinctColours(int x, int y, int width, int height)
    {
        var set = new HashSet<uint>();
        for (var yy = y; yy < y + height; yy++)
            for (var xx = x; xx < x + width; xx++)
                set.Add(Pixel(xx, yy));
        return set.Count;
    }

    /// <summary>The commonest colour of a region (its background) and how many of its pixels differ from it.</summary>
    public (uint Background, int Others) Ink(int x, int y, int width, int height)
    {
        var counts = new Dictionary<uint, int>();
        for (var yy = y; yy < y + height; yy++)
            for (var xx = x; xx < x + width; xx++)
                counts[Pixel(xx, yy)] = counts.GetValueOrDefault(Pixel(xx, yy)) + 1;
        var top = counts.MaxBy(kv => kv.Value);
        return (top.Key, width * height - top.Value);
    }

    /// <summary>Pixels that differ between two regions of the same size.</summary>
    public int Difference(int x1, int y1, int x2, int y2, int width, int height)
    {
        var n = 0;
        for (var dy = 0; dy < height; dy++)
            for (var dx = 0; dx < width; dx++)
                if (Pixel(x1 + dx, y1 + dy) != Pixel(x2 + dx, y2 + dy)) n++;
        return n;
    }
}
