using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.UI;

/// <summary>
/// A texture (tinted by <see cref="Color"/>) or, without one, a plain rectangle of <see cref="Color"/>.
/// <see cref="FillAmount"/> shows only the left part (a progress bar); <see cref="Rotation"/> turns
/// the texture about its centre; <see cref="PreserveAspect"/> fits the texture without distortion.
/// </summary>
public class ImageView : UIObject
{
    private float _fillAmount = 1;

    public ImageView() : this(string.Empty) { }

    public ImageView(string name) : base(name)
    {
        RaycastTarget = true;
    }

    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Degrees, clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>0 to 1: the share of the width shown, from the left.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    public bool PreserveAspect { get; set; }

    /// <summary>The rectangle the texture is drawn in (fitted when the aspect is preserved).</summary>
    public RectF ImageRect
    {
        get
        {
            var r = Rect;
            if (!PreserveAspect || Texture == null || r.Width <= 0 || r.Height <= 0) return r;
            var scale = Math.Min(r.Width / Texture.Width, r.Height / Texture.Height);
            var w = Texture.Width * scale;
            var h = Texture.Height * scale;
            return new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
    }

    public override float GetPreferredWidth() => Texture?.Width ?? 0;

    public override float GetPreferredHeight(float width) =>
        Texture == null ? 0 : PreserveAspect && Texture.Width > 0 ? width * Texture.Height / Texture.Width : Texture.Height;

    protected override void Draw(DrawList list)
    {
        if (_fillAmount <= 0 || Color.A == 0) return;
        var r = ImageRect;
        var partial = _fillAmount < 1;
        if (partial) list.PushClip(new RectF(r.X, r.Y, r.Width * _fillAmount, r.Height));
        if (Texture != null) list.Image(r, Texture, Color, Rotation, Name);
        else list.FillRect(r, Color, Name);
        if (partial) list.PopClip();
    }

    protected override void CopyTo(UIObject target)
    {
        base.CopyTo(target);
        var i = (ImageView)target;
        i.Texture = Texture;
        i.Color = Color;
        i.Rotation = Rotation;
        i._fillAmount = _fillAmount;
        i.PreserveAspect = PreserveAspect;
    }
}
