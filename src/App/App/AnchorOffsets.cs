using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>
/// Moving and resizing anchor-placed objects (the engine's layout has no translation of its own).
/// <see cref="Anchors"/> does not expose its fractions and insets, so they are read back from two
/// resolutions, which are exact for the linear placement it performs.
/// </summary>
public static class AnchorOffsets
{
    private const float ProbeA = 1000;
    private const float ProbeB = 2000;

    /// <summary>The same placement moved by (dx, dy) canvas units.</summary>
    public static Anchors Offset(this Anchors anchors, float dx, float dy)
    {
        var p = Decompose(anchors);
        return new Anchors(p.MinX, p.MinY, p.MaxX, p.MaxY, p.Left + dx, p.Top + dy, p.Right - dx, p.Bottom - dy);
    }

    /// <summary>The same placement with every edge moved inwards by (insetX, insetY); negative values grow it.</summary>
    public static Anchors Inset(this Anchors anchors, float insetX, float insetY)
    {
        var p = Decompose(anchors);
        return new Anchors(p.MinX, p.MinY, p.MaxX, p.MaxY, p.Left + insetX, p.Top + insetY, p.Right + insetX, p.Bottom + insetY);
    }

    private static (float MinX, float MinY, float MaxX, float MaxY, float Left, float Top, float Right, float Bottom) Decompose(Anchors anchors)
    {
        var a = anchors.Resolve(new RectF(0, 0, ProbeA, ProbeA));
        var b = anchors.Resolve(new RectF(0, 0, ProbeB, ProbeB));
        var minX = (b.X - a.X) / (ProbeB - ProbeA);
        var minY = (b.Y - a.Y) / (ProbeB - ProbeA);
        var maxX = (b.Right - a.Right) / (ProbeB - ProbeA);
        var maxY = (b.Bottom - a.Bottom) / (ProbeB - ProbeA);
        return (minX, minY, maxX, maxY,
            a.X - minX * ProbeA, a.Y - minY * ProbeA, maxX * ProbeA - a.Right, maxY * ProbeA - a.Bottom);
    }
}
