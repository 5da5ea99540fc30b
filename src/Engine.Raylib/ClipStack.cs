using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.Raylib;

/// <summary>Nested clip rectangles: each one pushed is intersected with the one already in force.</summary>
internal sealed class ClipStack
{
    private readonly List<RectF> _stack = new();

    public int Count => _stack.Count;
    public RectF Current => _stack[^1];

    public RectF Push(RectF rect)
    {
        var r = _stack.Count == 0 ? Normalise(rect) : _stack[^1].Intersect(Normalise(rect));
        _stack.Add(r);
        return r;
    }

    /// <summary>Ends the innermost clip; false when there was none (an unbalanced pop is ignored).</summary>
    public bool Pop()
    {
        if (_stack.Count == 0) return false;
        _stack.RemoveAt(_stack.Count - 1);
        return true;
    }

    public void Clear() => _stack.Clear();

    // A negative size would otherwise turn an empty clip into one that reaches backwards.
    private static RectF Normalise(RectF r) => new(r.X, r.Y, MathF.Max(0, r.Width), MathF.Max(0, r.Height));
}
