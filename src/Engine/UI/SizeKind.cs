namespace PanelDiary.Engine.UI;

/// <summary>How a <see cref="Size"/> decides a length.</summary>
public enum SizeKind
{
    /// <summary>Along a stack: the preferred length of the content. Across a stack: fill the stack.</summary>
    Auto,
    /// <summary>A fixed number of units.</summary>
    Fixed,
    /// <summary>Along a stack: a share (by weight) of the space left over. Across: fill the stack.</summary>
    Stretch,
    /// <summary>The preferred length of the content on both axes.</summary>
    Preferred,
}
