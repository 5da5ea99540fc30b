/*
 * Draws a star as raw RGBA pixels, so no image asset is needed. Create picks a fill and rim colour
 * pair, and Draw computes the ten corners once, then visits each pixel of the square. For a pixel,
 * Contains gives the side of the outline and DistanceToOutline the distance to it; together they
 * form a signed distance that decides both opacity and the mix of rim and fill. The code keeps no
 * state between calls, so each call returns a new Texture.
 */
using PanelDiary.Engine.Rendering;

namespace PanelDiary.App.Questions;

/// <summary>The pictures of a star rating, drawn in code: a five-pointed star, filled in one colour with a darker rim.</summary>
public static class StarPicture
{
    public const int Size = 48;

    public static readonly Color ActiveFill = new(0xF2, 0xB4, 0x1C);
    public static readonly Color ActiveRim = new(0xB7, 0x80, 0x0A);
    public static readonly Color InactiveFill = new(0xE4, 0xE7, 0xEB);
    public static readonly Color InactiveRim = new(0x9A, 0xA0, 0xA8);

    public static Texture Create(bool active) => Draw(active ? ActiveFill : InactiveFill, active ? ActiveRim : InactiveRim);

    private static Texture Draw(Color fill, Color rim)
    {
        var corners = Corners();
        // A new array is all zero, so pixels skipped by the loop stay fully transparent.
        var rgba = new byte[Size * Size * 4];
        const float rimWidth = 2.5f;
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            // Signed distance to the outline, sampled at the pixel's centre: negative inside.
            var px = x + 0.5f;
            var py = y + 0.5f;
            var distance = DistanceToOutline(corners, px, py);
            var inside = Contains(corners, px, py);
            var signed = inside ? -distance : distance;
            // The edge is softened over one pixel: a centre on the outline gets 0.5, one half a
            // pixel inside gets 1, and one half a pixel outside gets 0.
            var coverage = Math.Clamp(0.5f - signed, 0, 1);
            if (coverage <= 0) continue;
            // Within the rim's width of the edge the rim colour, further in the fill.
            var rimShare = Math.Clamp(rimWidth + 0.5f + signed, 0, 1);
            var i = (y * Size + x) * 4;
            rgba[i] = Mix(fill.R, rim.R, rimShare);
            rgba[i + 1] = Mix(fill.G, rim.G, rimShare);
            rgba[i + 2] = Mix(fill.B, rim.B, rimShare);
            rgba[i + 3] = (byte)(255 * coverage);
        }
        return new Texture(Size, Size, rgba);
    }

    private static byte Mix(byte a, byte b, float share) => (byte)(a + (b - a) * share);

    // Ten corners, outer and inner in turn, starting at the top point.
    private static (float X, float Y)[] Corners()
    {
        var centre = Size / 2f;
        var outer = Size * 0.48f;
        var inner = outer * 0.45f;
        var corners = new (float, float)[10];
        for (var k = 0; k < 10; k++)
        {
            var angle = -Math.PI / 2 + k * Math.PI / 5;
            var r = k % 2 == 0 ? outer : inner;
            // Y grows downwards, so the start angle of -90 degrees is the top. The extra 2
            // balances the margins, because a star reaches less far below its centre than above:
            // here the corners span about y 2.96 to 44.64 of 48.
            corners[k] = ((float)(centre + r * Math.Cos(angle)), (float)(centre + 2 + r * Math.Sin(angle)));
        }
        return corners;
    }

    private static bool Contains((float X, float Y)[] p, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            // Even-odd rule: each edge crossed by a ray going right flips the result. The first
            // test also skips horizontal edges, so the division never has a zero divisor.
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                inside = !inside;
        }
        return inside;
    }

    private static float DistanceToOutline((float X, float Y)[] p, float x, float y)
    {
        var best = float.MaxValue;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            var (ax, ay) = p[j];
            var (bx, by) = p[i];
            var dx = bx - ax;
            var dy = by - ay;
            // Projects the point onto the edge; clamping to 0..1 keeps the nearest point on the
            // segment instead of its extended line. Neighbouring corners must differ, or the
            // divisor is zero.
            var t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0, 1);
            var ex = ax + t * dx - x;
            var ey = ay + t * dy - y;
            best = Math.Min(best, MathF.Sqrt(ex * ex + ey * ey));
        }
        return best;
    }
}
