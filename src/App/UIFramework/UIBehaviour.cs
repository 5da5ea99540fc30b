using PanelDiary.App;
using PanelDiary.Engine.Rendering;

namespace UIFramework;

/// <summary>An interface component that keeps its rectangle, image and text once looked up.</summary>
public class UIBehaviour : CustomBehaviour
{
    public UIBehaviour(string? name = null) : base(name) { }
}
