using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.UI;

/// <summary>
/// Where an object sits inside its parent when the parent does not stack its children (or the object
/// ignores the stack). The edges are fractions of the parent (0 = left/top, 1 = right/bottom), moved
/// inwards by the insets: left edge = parent.X + MinX * width + InsetLeft, right edge = parent.X + MaxX * width - InsetRight.
/// </summary>
public readonly record struct Anchors(float MinX, float MinY, float MaxX, float MaxY, float InsetLeft, float InsetTop, float InsetRight, float InsetBottom)
{
    /// <summary>Fills the parent, less an optional margin on every side.</summary>
    public static Anchors Fill(float margin = 0) => new(0, 0, 1, 1, margin, margin, margin, margin);

    public static Anchors Fill(Thickness margin) => new(0, 0, 1, 1, margin.Left, margin.Top, margin.Right, margin.Bottom);

    /// <summary>A full-width strip of the given height along the top edge.</summary>
    public static Anchors Top(float height, float offset = 0) => new(0, 0, 1, 0, 0, offset, 0, -(offset + height));

    /// <summary>A full-width strip of the given height along the bottom edge.</summary>
    public static Anchors Bottom(float height, float offset = 0) => new(0, 1, 1, 1, 0, -(offset + height), 0, offset);

    /// <summary>A full-width strip of the given height centred vertically.</summary>
    public static Anchors CenterStrip(float height) => new(0, 0.5f, 1, 0.5f, 0, -height / 2, 0, -height / 2);

    /// <summary>A full-height strip of the given width along the left edge.</summary>
    public static Anchors Left(float width, float offset = 0) => new(0, 0, 0, 1, offset, 0, -(offset + width), 0);

    /// <summary>A full-height strip of the given width along the right edge.</summary>
    public static Anchors Right(float width, float offset = 0) => new(1, 0, 1, 1, -(offset + width), 0, offset, 0);

    /// <summary>A box of the given size centred in the parent (moved by dx, dy).</summary>
    public static Anchors Center(float width, float height, float dx = 0, float dy = 0) =>
        new(0.5f, 0.5f, 0.5f, 0.5f, dx - width / 2, dy - height / 2, -dx - width / 2, -dy - height / 2);

    /// <summary>An explicit rectangle relative to the parent's top-left corner.</summary>
    public static Anchors At(float x, float y, float width, float height) => new(0, 0, 0, 0, x, y, -(x + width), -(y + height));

    public RectF Resolve(RectF parent)
    {
        var x0 = parent.X + MinX * parent.Width + InsetLeft;
        var y0 = parent.Y + MinY * parent.Height + InsetTop;
        var x1 = parent.X + MaxX * parent.Width - InsetRight;
        var y1 = parent.Y + MaxY * parent.Height - InsetBottom;
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
