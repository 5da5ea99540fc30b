/*
 * Immutable insets that controls add to measured content sizes and take off a rectangle to place
 * content.
 */
namespace PanelDiary.Engine.UI;

/// <summary>Insets on the four sides (padding of a stack, margins of an anchor).</summary>
public readonly record struct Thickness(float Left, float Top, float Right, float Bottom)
{
    public static readonly Thickness Zero = default;

    public Thickness(float all) : this(all, all, all, all) { }
    public Thickness(float horizontal, float vertical) : this(horizontal, vertical, horizontal, vertical) { }

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    public static implicit operator Thickness(float all) => new(all);

    /// <summary>
    /// Insets wider than the rectangle give size 0, never negative: width 10 with Left 8 and Right
    /// 8 becomes 0, though X still moves by 8.
    /// </summary>
    public Rendering.RectF Deflate(Rendering.RectF r) =>
        new(r.X + Left, r.Y + Top, Math.Max(0, r.Width - Horizontal), Math.Max(0, r.Height - Vertical));
}
