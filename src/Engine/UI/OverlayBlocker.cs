namespace PanelDiary.Engine.UI;

/// <summary>A transparent sheet that catches presses beneath an open overlay and closes it.</summary>
internal sealed class OverlayBlocker : UIObject, IClickHandler, IPointerPressHandler
{
    public OverlayBlocker() : base("Blocker")
    {
        RaycastTarget = true;
    }

    public Action? Pressed { get; set; }

    public void OnPointerClick(float x, float y) { }

    public void OnPointerDown(float x, float y) => Pressed?.Invoke();

    public void OnPointerUp(float x, float y) { }
}
