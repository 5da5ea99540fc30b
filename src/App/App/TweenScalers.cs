using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>Grows its target about its centre from a fraction of its size to its full size (an anchor-placed target; one tween per target).</summary>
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
        var box = Target.Parent.Rect;
        // Not laid out yet (shown this frame): the size is known from the next frame on.
        if (box.Width <= 0 || box.Height <= 0) return;
        var size = _home.Value.Resolve(Target.Parent.Padding.Deflate(box));
        var shrink = (1 - Lerp(From, 1, progress)) / 2;
        Target.Anchor = _home.Value.Inset(size.Width * shrink, size.Height * shrink);
    }
}
