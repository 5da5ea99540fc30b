using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>Turns an image a little every frame (a busy indicator).</summary>
public class Rotate : CustomBehaviour
{
    private readonly ImageView? _target;

    public Rotate() : this(null) { }

    public Rotate(ImageView? target) : base(nameof(Rotate))
    {
        _target = target;
    }

    /// <summary>Degrees added each frame; negative turns anticlockwise.</summary>
    public float DegreesPerFrame { get; set; } = 6;

    protected override void Update(float deltaTime)
    {
        if (_target == null) return;
        _target.Rotation = (_target.Rotation + DegreesPerFrame) % 360;
    }
}
