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
        var home = _home.Value;
        var scale = Lerp(From, 1, progress);
        var box = home.Resolve(Target.Parent.Rect);
        var insetX = box.Width * (1 - scale) / 2;
        var insetY = box.Height * (1 - scale) / 2;
        Target.Anchor = home with
        {
            Left = home.Left + insetX,
            Right = home.Right + insetX,
            Top = home.Top + insetY,
            Bottom = home.Bottom + insetY,
        };
    }
}
