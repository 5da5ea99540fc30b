using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>Grows its target about its centre from a fraction of its size to its full size (anchor-placed targets).</summary>
public class TweenScalers : TweenBase
{
    private Anchors? _home;

    public TweenScalers(UIObject? target) : base(target, nameof(TweenScalers)) { }

    /// <summary>Scale at the start; the end is always the target's own size.</summary>
    public float From { get; set; } = 0.8f;

    protected override void Apply(float progress)
    {
        if (Target == null || Target.Parent == null) return;
        _home ??= Target.Anchor;
        if (progress >= 1)
        {
            Target.Anchor = _home.Value;
            return;
        }
        var scale = Lerp(From, 1, progress);
        var box = AnchorOffsets.HomeRect(Target, _home.Value);
        var w = box.Width * scale;
        var h = box.Height * scale;
        AnchorOffsets.PinTo(Target, new RectF(box.CenterX - w / 2, box.CenterY - h / 2, w, h));
    }
}
