using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>Slides its target from an offset to its place (an anchor-placed target; one tween per target).</summary>
public class TweenPositions : TweenBase
{
    private Anchors? _home;

    public TweenPositions(UIObject? target) : base(target, nameof(TweenPositions)) { }

    /// <summary>Offset from the target's place at the start, in canvas units.</summary>
    public float FromX { get; set; }
    public float FromY { get; set; } = 40;

    protected override void Apply(float progress)
    {
        if (Target == null) return;
        _home ??= Target.Anchor;
        Target.Anchor = progress >= 1 ? _home.Value : _home.Value.Offset(Lerp(FromX, 0, progress), Lerp(FromY, 0, progress));
    }
}
