/*
 * Rotates an image by mapping the base class's eased progress onto an angle range.
 */
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>Turns its image from one angle to another.</summary>
public class TweenRotations : TweenBase
{
    public TweenRotations(ImageView? target) : base(target, nameof(TweenRotations)) { }

    public float From { get; set; } = -90;
    public float To { get; set; }

    protected override void Apply(float progress)
    {
        // With the defaults, progress 0 gives -90, 0.5 gives -45 and 1 gives 0.
        if (Target is ImageView image) image.Rotation = Lerp(From, To, progress);
    }
}
