using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.Desktop;

/// <summary>What the program shows: everything on screen is built here, in one place.</summary>
internal static class Scene
{
    public static void BuildScene(FrameLoop loop)
    {
        var root = loop.Root;
        root.Background = new Color(0x1E, 0x5A, 0x8C);
        root.AddChild(new TextLabel("Txt-Title", "PanelDiary")
        {
            FontSize = 44,
            Style = FontStyle.Bold,
            Color = Color.White,
            Alignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Anchor = Anchors.Center(450, 60, 0, -30),
        });
        root.AddChild(new TextLabel("Txt-Welcome", "Welcome")
        {
            FontSize = 22,
            Color = new Color(0xDC, 0xE8, 0xF4),
            Alignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Anchor = Anchors.Center(450, 32, 0, 24),
        });
    }
}
