namespace PanelDiary.Engine.UI;

/// <summary>An object told when the pointer goes down on it and when that press ends.</summary>
public interface IPointerPressHandler
{
    void OnPointerDown(float x, float y);
    void OnPointerUp(float x, float y);
}
