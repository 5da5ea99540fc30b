namespace PanelDiary.Engine.UI;

/// <summary>An object that reacts to a click: pointer down and up on the same object.</summary>
public interface IClickHandler
{
    void OnPointerClick(float x, float y);
}
