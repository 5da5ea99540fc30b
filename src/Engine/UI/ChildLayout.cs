namespace PanelDiary.Engine.UI;

/// <summary>How an object places its children.</summary>
public enum ChildLayout
{
    /// <summary>Each child by its own <see cref="UIObject.Anchor"/>.</summary>
    Anchored,
    /// <summary>Top to bottom, with padding and spacing.</summary>
    Vertical,
    /// <summary>Left to right, with padding and spacing.</summary>
    Horizontal,
}
