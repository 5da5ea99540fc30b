using System.Numerics;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.Raylib;

/// <summary>
/// Where the logical canvas sits in the window: scaled uniformly to fit and centred, with bars on the
/// two sides that are left over. Converts between window pixels and logical canvas units.
/// </summary>
public readonly record struct CanvasViewport(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    /// <summary>The viewport of a canvas fitted into a window of the given size.</summary>
    public static CanvasViewport Fit(float windowWidth, float windowHeight, float canvasWidth, float canvasHeight)
    {
        if (canvasWidth <= 0 || canvasHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(canvasWidth), $"Canvas size {canvasWidth}x{canvasHeight} is empty");
        var scale = MathF.Max(0, MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight));
        return new CanvasViewport(scale,
            (windowWidth - canvasWidth * scale) / 2,
            (windowHeight - canvasHeight * scale) / 2,
            canvasWidth, canvasHeight);
    }

    /// <summary>A window position (pixels) in logical units; positions on the bars fall outside the canvas.</summary>
    public Vector2 ToLogical(float windowX, float windowY) =>
        Scale <= 0 ? Vector2.Zero : new Vector2((windowX - OffsetX) / Scale, (windowY - OffsetY) / Scale);

    /// <summary>
    /// The window pixels covered by a logical rectangle, rounded outwards to whole pixels and limited to
    /// the canvas (what a scissor rectangle needs).
    /// </summary>
    public (int X, int Y, int Width, int Height) ToPixels(RectF logical)
    {
        var r = logical.Intersect(new RectF(0, 0, CanvasWidth, CanvasHeight));
        var x0 = (int)MathF.Floor(OffsetX + r.X * Scale);
        var y0 = (int)MathF.Floor(OffsetY + r.Y * Scale);
        var x1 = (int)MathF.Ceiling(OffsetX + r.Right * Scale);
        var y1 = (int)MathF.Ceiling(OffsetY + r.Bottom * Scale);
        if (r.Width <= 0 || r.Height <= 0) return (x0, y0, 0, 0);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The outline of a logical rectangle as the window shows it, in logical units: its edges moved to the
    /// nearest whole window pixels and its width a whole number of pixels, at least one. Drawn as it is
    /// given, a one-unit outline is less than a pixel wide on a window smaller than the canvas and falls
    /// between pixel centres at some fractional scales, and then disappears.
    /// </summary>
    public (RectF Rect, float Thickness) SnapOutline(RectF logical, float thickness)
    {
        if (Scale <= 0) return (logical, thickness);
        var width = MathF.Max(1, MathF.Round(thickness * Scale));
        var x0 = MathF.Round(OffsetX + logical.X * Scale);
        var y0 = MathF.Round(OffsetY + logical.Y * Scale);
        // A rectangle smaller than a pixel still covers one.
        var x1 = MathF.Max(x0 + 1, MathF.Round(OffsetX + logical.Right * Scale));
        var y1 = MathF.Max(y0 + 1, MathF.Round(OffsetY + logical.Bottom * Scale));
        return (new RectF((x0 - OffsetX) / Scale, (y0 - OffsetY) / Scale, (x1 - x0) / Scale, (y1 - y0) / Scale), width / Scale);
    }
}
