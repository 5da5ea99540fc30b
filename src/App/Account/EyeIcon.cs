using PanelDiary.Engine.Rendering;

namespace PanelDiary.App.Account;

/// <summary>Draws the pictures of the show/hide password toggle: an open eye, and the same eye struck through.</summary>
public static class EyeIcon
{
    public static Texture Create(int size, Color color, bool struckThrough)
    {
        var rgba = new byte[size * size * 4];
        var centre = (size - 1) / 2f;
        var halfWidth = size * 0.46f;
        var halfHeight = size * 0.28f;
        var stroke = Math.Max(1.5f, size * 0.07f);
        var pupil = size * 0.13f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = (x - centre) / halfWidth;
            var dy = y - centre;
            var coverage = 0f;
            if (Math.Abs(dx) < 1)
            {
                // The lid is a lens: its half height falls off as 1 - dx^2 towards the corners.
                var lid = halfHeight * (1 - dx * dx);
                coverage = Math.Max(coverage, Math.Clamp(stroke / 2 + 0.5f - Math.Abs(Math.Abs(dy) - lid), 0, 1));
            }
            var r = MathF.Sqrt((x - centre) * (x - centre) + dy * dy);
            coverage = Math.Max(coverage, Math.Clamp(pupil + 0.5f - r, 0, 1));
            if (struckThrough)
            {
                // A diagonal from the top left to the bottom right, inside the picture's margin.
                var distance = MathF.Abs((x - centre) - (y - centre)) / MathF.Sqrt(2);
                var along = MathF.Abs((x - centre) + (y - centre)) / MathF.Sqrt(2);
                if (along < size * 0.45f) coverage = Math.Max(coverage, Math.Clamp(stroke / 2 + 0.5f - distance, 0, 1));
            }
            if (coverage <= 0) continue;
            var i = (y * size + x) * 4;
            rgba[i] = color.R;
            rgba[i + 1] = color.G;
            rgba[i + 2] = color.B;
            rgba[i + 3] = (byte)(color.A * coverage);
        }
        return new Texture(size, size, rgba);
    }
}
