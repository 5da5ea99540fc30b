using System.Collections;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>
/// Shows a row of dots one after another, 0.25 seconds apart, twice; then hides its object and reports
/// <see cref="Completed"/>. Runs each time the object is shown.
/// </summary>
public class AnimationHandler : CustomBehaviour
{
    public const float DotInterval = 0.25f;
    public const int Rounds = 2;

    private readonly List<UIObject> _dots = new();

    public AnimationHandler() : this(nameof(AnimationHandler)) { }

    public AnimationHandler(string name) : base(name)
    {
        ChildLayout = ChildLayout.Horizontal;
        Spacing = 8;
    }

    public event Action? Completed;

    public IReadOnlyList<UIObject> Dots => _dots;

    public T AddDot<T>(T dot) where T : UIObject
    {
        _dots.Add(AddChild(dot));
        return dot;
    }

    protected override void OnEnable() => StartCoroutine(Play());

    private IEnumerator Play()
    {
        var loop = CurrentLoop!;
        foreach (var dot in _dots) dot.SetActive(false);
        for (var round = 0; round < Rounds; round++)
        {
            foreach (var dot in _dots)
            {
                dot.SetActive(true);
                yield return loop.Seconds(DotInterval);
            }
            foreach (var dot in _dots) dot.SetActive(false);
        }
        SetActive(false);
        Completed?.Invoke();
    }
}
