using PanelDiary.Engine.UI;

namespace PanelDiary.Engine.Input;

/// <summary>
/// Delivers a frame's input to the tree: presses and clicks to the topmost hit object, drags to the
/// nearest drag handler, wheel to the nearest scroll handler, keys and characters to the focused input.
/// </summary>
internal sealed class InputRouter
{
    /// <summary>Pointer travel (canvas units) after which a press becomes a drag.</summary>
    public const float DragThreshold = 6f;

    private readonly FrameLoop _loop;
    private bool _pointerDown;
    private float _downX, _downY, _lastX, _lastY;
    private UIObject? _pressTarget;
    private IDragHandler? _dragTarget;
    private bool _dragging;

    public InputRouter(FrameLoop loop) => _loop = loop;

    public InputField? Focused { get; private set; }

    public void Deliver(IReadOnlyList<InputEvent> events)
    {
        if (Focused != null && (!Focused.ActiveInHierarchy || !Focused.InteractableInHierarchy))
            SetFocus(null);
        // Hit tests need the geometry of the tree as it is now, not as the last frame drew it; a press,
        // click or key handled earlier in the same frame may have shown, hidden or moved objects (a tap
        // and the next one can arrive together), so the tree is laid out again after each of them.
        var layoutStale = true;
        for (var i = 0; i < events.Count; i++)
        {
            var kind = events[i].Kind;
            if (layoutStale && kind is InputKind.PointerDown or InputKind.PointerUp or InputKind.Wheel)
            {
                layoutStale = false;
                try { _loop.UpdateLayout(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            try { Route(events[i]); }
            catch (Exception e) { Debug.LogException(e); }
            if (kind != InputKind.PointerMove) layoutStale = true;
        }
    }

    public void SetFocus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        if (old != null) _loop.Invoke(old.EndFocus);
        if (field != null && Focused == field) _loop.Invoke(field.BeginFocus);
    }

    /// <summary>The object that takes a press at the hit object: itself or its nearest selectable ancestor.</summary>
    public static UIObject? PressTargetOf(UIObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (o is IClickHandler or IPointerPressHandler) return o;
        return null;
    }

    private static IDragHandler? DragTargetOf(UIObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (o is IDragHandler d) return d;
        return null;
    }

    private void Route(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.PointerDown: Down(e.X, e.Y); break;
            case InputKind.PointerMove: Move(e.X, e.Y); break;
            case InputKind.PointerUp: Up(e.X, e.Y); break;
            case InputKind.Wheel: Wheel(e.X, e.Y, e.Delta); break;
            case InputKind.KeyDown:
            case InputKind.KeyRepeat:
                if (Focused != null && Focused.ActiveInHierarchy) Focused.HandleKey(e.Key, e.Modifiers);
                else _loop.RaiseKey(e.Key, e.Modifiers);
                break;
            case InputKind.Char:
                if (Focused != null && Focused.ActiveInHierarchy) Focused.HandleChar(e.CodePoint);
                break;
            case InputKind.Back: _loop.RaiseBack(); break;
            case InputKind.FocusGained: _loop.RaiseFocus(true); break;
            case InputKind.FocusLost: _loop.RaiseFocus(false); break;
        }
    }

    private void Down(float x, float y)
    {
        if (_pointerDown)
        {
            // The release of the last press never came: it ends here, and what it did is laid out first.
            Up(_lastX, _lastY);
            _loop.UpdateLayout();
        }
        _pointerDown = true;
        _dragging = false;
        _downX = _lastX = x;
        _downY = _lastY = y;
        var hit = _loop.Root.HitTest(x, y);
        if (hit == null || !hit.InteractableInHierarchy)
        {
            _pressTarget = null;
            _dragTarget = null;
            _loop.CurrentSelected = null;
            SetFocus(null);
            return;
        }
        _pressTarget = PressTargetOf(hit);
        _dragTarget = DragTargetOf(hit);
        _loop.CurrentSelected = _pressTarget;
        if (_pressTarget is not InputField) SetFocus(null);
        if (_pressTarget is IPointerPressHandler press) press.OnPointerDown(x, y);
    }

    private void Move(float x, float y)
    {
        if (!_pointerDown) { _lastX = x; _lastY = y; return; }
        var dx = x - _lastX;
        var dy = y - _lastY;
        _lastX = x;
        _lastY = y;
        if (_dragTarget == null) return;
        if (_dragTarget is UIObject dragObject && !dragObject.ActiveInHierarchy) { _dragTarget = null; _dragging = false; return; }
        if (!_dragging)
        {
            var tx = x - _downX;
            var ty = y - _downY;
            if (tx * tx + ty * ty < DragThreshold * DragThreshold) return;
            _dragging = true;
            _dragTarget.OnBeginDrag(new DragEventData(_downX, _downY, _downX, _downY, 0, 0));
            dx = x - _downX;
            dy = y - _downY;
        }
        _dragTarget.OnDrag(new DragEventData(_downX, _downY, x, y, dx, dy));
    }

    private void Up(float x, float y)
    {
        if (!_pointerDown) return;
        if (x != _lastX || y != _lastY) Move(x, y);
        _pointerDown = false;
        var target = _pressTarget;
        var wasDragging = _dragging;
        var drag = _dragTarget;
        _pressTarget = null;
        _dragTarget = null;
        _dragging = false;
        if (wasDragging && drag != null)
            drag.OnEndDrag(new DragEventData(_downX, _downY, x, y, 0, 0));
        if (target == null) return;
        if (target is IPointerPressHandler press) press.OnPointerUp(x, y);
        // A press that turned into a drag (a scroll list behind a button) is no click.
        if (wasDragging) return;
        if (target is not IClickHandler click) return;
        if (!target.ActiveInHierarchy || !target.InteractableInHierarchy) return;
        var upHit = _loop.Root.HitTest(x, y);
        if (PressTargetOf(upHit) != target) return;
        _loop.CurrentSelected = target;
        click.OnPointerClick(x, y);
    }

    private void Wheel(float x, float y, float delta)
    {
        var hit = _loop.Root.HitTest(x, y);
        if (hit == null || !hit.InteractableInHierarchy) return;
        for (var o = hit; o != null; o = o.Parent)
            if (o is IScrollHandler s) { s.OnScroll(delta); return; }
    }
}
