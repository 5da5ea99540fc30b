namespace PanelDiary.Engine.UI;

/// <summary>What a text does with a line too long for its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>The line runs on and is cut at the edge (or wraps, where the control wraps).</summary>
    Clip,

    /// <summary>The text stays on one line; when it does not fit, it is shortened and ends in "…".</summary>
    Ellipsis,
}
