using System.Globalization;
using System.Text;
using PanelDiary.Engine.UI;

namespace PanelDiary.Engine.Headless;

/// <summary>
/// What a reader sees on the screen, as text: the visible texts, and a picture of the active tree with
/// names, types, rectangles and texts. Test hosts and script runs print it when a step fails.
/// </summary>
public static class ScreenText
{
    /// <summary>The texts of the visible objects under <paramref name="root"/> in drawing order (tags stripped, passwords masked).</summary>
    public static List<string> VisibleTexts(UIObject root)
    {
        var texts = new List<string>();
        Walk(root, o =>
        {
            if (!o.IsVisible) return;
            var t = o.DisplayText;
            if (!string.IsNullOrEmpty(t)) texts.Add(t);
        });
        return texts;
    }

    /// <summary>The active tree of the loop, laid out now, one object a line.</summary>
    public static string Describe(FrameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.UpdateLayout();
        var sb = new StringBuilder("Screen (frame ").Append(loop.FrameCount).Append("):\n");
        Describe(loop.Root, 0, sb);
        return sb.ToString();
    }

    private static void Walk(UIObject o, Action<UIObject> visit)
    {
        if (!o.ActiveSelf) return;
        visit(o);
        foreach (var c in o.Children) Walk(c, visit);
    }

    private static void Describe(UIObject o, int depth, StringBuilder sb)
    {
        if (!o.ActiveSelf) return;
        var r = o.Rect;
        sb.Append(' ', depth * 2).Append(o.Name.Length > 0 ? o.Name : "(unnamed)").Append(" [").Append(o.GetType().Name).Append("] ")
            .Append(string.Create(CultureInfo.InvariantCulture, $"({r.X:0.#},{r.Y:0.#} {r.Width:0.#}x{r.Height:0.#})"));
        if (!o.IsVisible) sb.Append(" clipped");
        if (!o.Interactable) sb.Append(" non-interactable");
        var t = o.DisplayText;
        if (!string.IsNullOrEmpty(t)) sb.Append(" \"").Append(t.Length > 80 ? t[..80] + "..." : t).Append('"');
        sb.Append('\n');
        var hidden = 0;
        foreach (var c in o.Children)
        {
            if (c.ActiveSelf) Describe(c, depth + 1, sb);
            else hidden++;
        }
        if (hidden > 0) sb.Append(' ', (depth + 1) * 2).Append('(').Append(hidden).Append(" hidden)\n");
    }
}
