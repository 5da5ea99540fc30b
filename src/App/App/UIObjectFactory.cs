using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>Creating interface items from templates.</summary>
public static class UIObjectFactory
{
    /// <summary>
    /// A copy of <paramref name="template"/> inside <paramref name="parent"/>, shown or hidden by
    /// <paramref name="enableVisibility"/>, placed and sized as the template is; returns its component of type <typeparamref name="T"/>.
    /// </summary>
    public static T? CreateAndGet<T>(UIObject template, UIObject parent, bool enableVisibility) where T : class
    {
        var copy = template.Clone();
        copy.Anchor = template.Anchor;
        copy.Width = template.Width;
        copy.Height = template.Height;
        copy.SetActive(enableVisibility);
        parent.AddChild(copy);
        return copy.FindObjectOfType<T>();
    }
}
