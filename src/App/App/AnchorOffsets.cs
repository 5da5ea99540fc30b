using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>
/// Moving and resizing an anchor-placed object relative to where its anchors put it (the engine's layout
/// has no translation of its own): the object is pinned to a rectangle computed from its home anchors.
/// </summary>
public static class AnchorOffsets
{
    /// <summary>Where <paramref name="home"/> puts <paramref name="obj"/> inside its parent now.</summary>
    public static RectF HomeRect(UIObject obj, Anchors home)
    {
        var parent = obj.Parent;
        if (parent == null) return obj.Rect;
        return home.Resolve(ContentRect(parent));
    }

    /// <summary>Pins the object to <paramref name="rect"/> (canvas units) inside its parent.</summary>
    public static void PinTo(UIObject obj, RectF rect)
    {
        var parent = obj.Parent;
        if (parent == null) return;
        var content = ContentRect(parent);
        obj.Anchor = Anchors.At(rect.X - content.X, rect.Y - content.Y, rect.Width, rect.Height);
    }

    private static RectF ContentRect(UIObject parent) => parent.Padding.Deflate(parent.Rect);
}
