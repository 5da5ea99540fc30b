using PanelDiary.Engine.Rendering;

namespace PanelDiary.App;

/// <summary>Draws the busy indicator's picture: a ring with a fading tail and a gap.</summary>
public static class SpinnerTexture
{
    public static Texture Create(int size, Color color)
    {
        var rgba = new byte[size * size * 4];
        var centre = (size - 1) / 2f;
        var outer = size / 2f;
        var inner = outer * 0.68f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = x - centre;
            var dy = y - centre;
            var distance = MathF.Sqrt(dx * dx + dy * dy);
            if (distance > outer || distance < inner) continue;
            // Angle from 0 to 1 clockwise from the top; the last quarter is the gap.
            var turn = (MathF.Atan2(dx, -dy) / (2 * MathF.PI) + 1) % 1;
            if (turn > 0.75f) continue;
            var edge = Math.Clamp(Math.Min(outer - distance, distance - inner), 0, 1);
            var alpha = (byte)(color.A * edge * (0.25f + 0.75f * turn / 0.75f));
            var i = (y * size + x) * 4;
            rgba[i] = color.R;
            rgba[i + 1] = color.G;
            rgba[i + 2] = color.B;
            rgba[i + 3] = alpha;
        }
        return new Texture(size, size, rgba);
    }
}
