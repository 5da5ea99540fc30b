using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>
/// A small frame-driven animation of one object, started each time the tween is shown: after
/// <see cref="Delay"/> it runs for <see cref="Duration"/> seconds, easing out, and stops at its end value.
/// </summary>
public abstract class TweenBase : CustomBehaviour
{
    private float _elapsed;
    private bool _running;

    protected TweenBase(UIObject? target, string name) : base(name)
    {
        Target = target;
    }

    public UIObject? Target { get; }

    public float Duration { get; set; } = 0.3f;

    public float Delay { get; set; }

    public bool IsRunning => _running;

    public event Action? Finished;

    /// <summary>Starts again from the beginning.</summary>
    public void Play()
    {
        _elapsed = -Delay;
        _running = Target != null;
        if (_running) Apply(0);
    }

    protected override void OnEnable() => Play();

    protected override void Update(float deltaTime)
    {
        if (!_running) return;
        _elapsed += deltaTime;
        if (_elapsed < 0) return;
        var t = Duration <= 0 ? 1 : Math.Clamp(_elapsed / Duration, 0, 1);
        Apply(1 - (1 - t) * (1 - t));
        if (t < 1) return;
        _running = false;
        Finished?.Invoke();
    }

    /// <summary>Sets the target to the eased progress <paramref name="progress"/> (0 start, 1 end).</summary>
    protected abstract void Apply(float progress);

    protected static float Lerp(float from, float to, float t) => from + (to - from) * t;
}
