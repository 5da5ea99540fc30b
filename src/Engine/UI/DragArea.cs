namespace PanelDiary.Engine.UI;

/// <summary>
/// A rectangle that reports drags made on it or on its children (swipes): begin, each move and end,
/// with the screen positions of start and pointer.
/// </summary>
public class DragArea : UIObject, IDragHandler
{
    public DragArea() : this(string.Empty) { }

    public DragArea(string name) : base(name)
    {
        RaycastTarget = true;
    }

    public event Action<DragEventData>? DragBegan;
    public event Action<DragEventData>? Dragged;
    public event Action<DragEventData>? DragEnded;

    public virtual void OnBeginDrag(DragEventData e) => DragBegan?.Invoke(e);

    public virtual void OnDrag(DragEventData e) => Dragged?.Invoke(e);

    public virtual void OnEndDrag(DragEventData e) => DragEnded?.Invoke(e);
}
