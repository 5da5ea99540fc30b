using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>Slides its target from an offset to its place (the target is placed by its anchors).</summary>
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
        if (progress >= 1)
        {
            Target.Anchor = _home.Value;
            return;
        }
        var rect = AnchorOffsets.HomeRect(Target, _home.Value);
        AnchorOffsets.PinTo(Target, rect with { X = rect.X + Lerp(FromX, 0, progress), Y = rect.Y + Lerp(FromY, 0, progress) });
    }
}
