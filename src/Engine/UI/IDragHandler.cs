namespace PanelDiary.Engine.UI;

/// <summary>
/// An object that takes drags. A drag starts when the pressed pointer moves beyond a small threshold;
/// it goes to the pressed object or its nearest ancestor implementing this, and a started drag
/// cancels the click of the press.
/// </summary>
public interface IDragHandler
{
    void OnBeginDrag(DragEventData e);
    void OnDrag(DragEventData e);
    void OnEndDrag(DragEventData e);
}
