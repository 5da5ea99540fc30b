using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.UI;

/// <summary>A rectangle with a background colour (or image) and an optional outline; it blocks the pointer.</summary>
public class Panel : UIObject
{
    public Panel() : this(string.Empty) { }

    public Panel(string name) : base(name)
    {
        RaycastTarget = true;
    }

    public Color BackgroundColor { get; set; } = Color.White;
    public Texture? BackgroundImage { get; set; }
    public Color OutlineColor { get; set; } = Color.Transparent;
    public float OutlineThickness { get; set; } = 1;

    protected override void Draw(DrawList list)
    {
        // A panel squeezed to no width or height has no fill or picture to show (a questionnaire's
        // thousands of progress markers in one row: each frame listed them all for nothing).
        if (Rect.Width > 0 && Rect.Height > 0)
        {
            if (BackgroundImage != null) list.Image(Rect, BackgroundImage, BackgroundColor, 0, Name);
            else if (BackgroundColor.A > 0) list.FillRect(Rect, BackgroundColor, Name);
        }
        if (OutlineColor.A > 0 && OutlineThickness > 0) list.StrokeRect(Rect, OutlineColor, OutlineThickness, Name);
    }

    protected override void CopyTo(UIObject target)
    {
        base.CopyTo(target);
        var p = (Panel)target;
        p.BackgroundColor = BackgroundColor;
        p.BackgroundImage = BackgroundImage;
        p.OutlineColor = OutlineColor;
        p.OutlineThickness = OutlineThickness;
    }
}
