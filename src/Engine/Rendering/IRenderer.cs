namespace PanelDiary.Engine.Rendering;

/// <summary>Paints a finished frame. The Raylib backend draws it to the window; tests record it.</summary>
public interface IRenderer
{
    void Render(DrawList frame);
}
