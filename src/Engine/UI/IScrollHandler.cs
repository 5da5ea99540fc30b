namespace PanelDiary.Engine.UI;

/// <summary>An object that takes mouse-wheel movement (positive moves the content towards its start).</summary>
public interface IScrollHandler
{
    void OnScroll(float delta);
}
