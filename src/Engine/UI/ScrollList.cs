using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.UI;

/// <summary>
/// A vertical list of its children, clipped to its rectangle and scrolled by the wheel or by dragging.
/// Children are stacked with <see cref="UIObject.Padding"/> and <see cref="UIObject.Spacing"/>; each takes
/// its fixed or preferred height (stretch counts as preferred here). <see cref="ScrollPosition"/> is
/// the distance scrolled from the top, kept within 0..<see cref="MaxScroll"/> at each layout.
/// </summary>
public class ScrollList : UIObject, IDragHandler, IScrollHandler
{
    private float _scroll;
    private float _dragStartScroll;

    public ScrollList() : this(string.Empty) { }

    public ScrollList(string name) : base(name)
    {
        RaycastTarget = true;
        ClipChildren = true;
        ChildLayout = ChildLayout.Vertical;
    }

    /// <summary>Raised when the scroll position changes (with the new position).</summary>
    public event Action<float>? ScrollChanged;

    /// <summary>Units the content moves per unit of wheel movement.</summary>
    public float WheelStep { get; set; } = 40;

    public Color BackgroundColor { get; set; } = Color.Transparent;

    /// <summary>Height of the stacked children, padding included (from the last layout).</summary>
    public float ContentHeight { get; private set; }

    public float MaxScroll => Math.Max(0, ContentHeight - Rect.Height);

    public float ScrollPosition
    {
        get => _scroll;
        set => SetScroll(value);
    }

    /// <summary>True while a drag is moving the list.</summary>
    public bool IsDragging { get; private set; }

    public void ScrollToTop() => SetScroll(0);

    public void ScrollToBottom() => SetScroll(float.MaxValue);

    /// <summary>Scrolls the least distance that shows the whole child (or its top when it is taller than the list).</summary>
    public void ScrollIntoView(UIObject descendant)
    {
        Loop?.UpdateLayout();
        var r = descendant.Rect;
        var top = r.Y - Rect.Y + _layoutScroll;
        var bottom = top + r.Height;
        var target = _scroll;
        if (bottom - target > Rect.Height) target = bottom - Rect.Height;
        if (top < target) target = top;
        SetScroll(target);
        Loop?.UpdateLayout();
    }

    private float _layoutScroll;

    private void SetScroll(float value)
    {
        var clamped = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, MaxScroll);
        if (clamped == _scroll) return;
        _scroll = clamped;
        ScrollChanged?.Invoke(_scroll);
    }

    protected override void ArrangeChildren(RectF content)
    {
        var length = ArrangeStack(content, vertical: true, _scroll, unbounded: true);
        ContentHeight = length + Padding.Vertical;
        if (_scroll > MaxScroll)
        {
            // The content shrank: settle at the new end and place the children again.
            _scroll = MaxScroll;
            ArrangeStack(content, vertical: true, _scroll, unbounded: true);
            ScrollChanged?.Invoke(_scroll);
        }
        _layoutScroll = _scroll;
    }

    public void OnScroll(float delta) => SetScroll(_scroll - delta * WheelStep);

    public void OnBeginDrag(DragEventData e)
    {
        IsDragging = true;
        _dragStartScroll = _scroll;
    }

    public void OnDrag(DragEventData e) => SetScroll(_dragStartScroll - e.TotalY);

    public void OnEndDrag(DragEventData e)
    {
        SetScroll(_dragStartScroll - e.TotalY);
        IsDragging = false;
    }

    protected override void OnDisable() => IsDragging = false;

    protected override void Draw(DrawList list)
    {
        if (BackgroundColor.A > 0) list.FillRect(Rect, BackgroundColor, Name);
    }

    protected override void CopyTo(UIObject target)
    {
        base.CopyTo(target);
        var s = (ScrollList)target;
        s.WheelStep = WheelStep;
        s.BackgroundColor = BackgroundColor;
    }
}
