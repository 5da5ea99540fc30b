using PanelDiary.App.Platform;

namespace PanelDiary.App.Questions;

/// <summary>
/// How large a photo answer may be. A questionnaire's answers travel to the panel server as one request,
/// and the server takes at most 8 MiB of body; a camera's full-resolution photo as PNG in Base64 can be
/// more than that on its own (12 megapixels are about 48 MB of Base64 in the worst case), and an answer
/// the server refuses waits on the device forever. So the photos of one questionnaire together take at
/// most <see cref="PhotoBudgetBytes"/> of Base64 text, shared evenly among its photo questions, and no
/// side is longer than <see cref="MaxSide"/> pixels: a photo is scaled down (keeping its shape) until the
/// largest PNG the encoder can make of that size fits, whatever the picture shows. The rest of the
/// answer keeps 2 MiB.
/// </summary>
public static class PhotoSize
{
    public const long ServerBodyLimitBytes = 8L * 1024 * 1024;
    public const long PhotoBudgetBytes = 6L * 1024 * 1024;
    public const int MaxSide = 1280;

    /// <summary>Characters of the Base64 text of <paramref name="bytes"/> bytes.</summary>
    public static long Base64Length(long bytes) => (bytes + 2) / 3 * 4;

    /// <summary>
    /// The size a <paramref name="width"/> x <paramref name="height"/> photo is kept at when the run holds
    /// <paramref name="photosInRun"/> photo questions: the picture's own when it fits.
    /// </summary>
    public static (int Width, int Height) For(int width, int height, int photosInRun, IImageEncoder encoder)
    {
        ArgumentNullException.ThrowIfNull(encoder);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A photo of {width} x {height} is empty.");
        var budget = PhotoBudgetBytes / Math.Max(1, photosInRun);
        var scale = Math.Min(1.0, (double)MaxSide / Math.Max(width, height));
        while (true)
        {
            var w = Math.Max(1, (int)(width * scale));
            var h = Math.Max(1, (int)(height * scale));
            if (Base64Length(encoder.MaxPngBytes(w, h, opaque: true)) <= budget || (w == 1 && h == 1)) return (w, h);
            scale *= 0.98;
        }
    }
}
