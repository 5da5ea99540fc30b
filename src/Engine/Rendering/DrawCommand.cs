namespace PanelDiary.Engine.Rendering;

/// <summary>What one draw command does.</summary>
public enum DrawKind
{
    /// <summary>Filled rectangle in <see cref="DrawCommand.Color"/>.</summary>
    FillRect,
    /// <summary>Rectangle outline, <see cref="DrawCommand.Thickness"/> wide.</summary>
    StrokeRect,
    /// <summary>
    /// One line of text, drawn with its top-left corner at the rectangle's origin. <see cref="DrawCommand.Text"/>
    /// is in display order (right-to-left runs reordered), which is what tests read;
    /// <see cref="DrawCommand.Logical"/>, where given, is the same text in logical order, which the
    /// backend shapes and draws.
    /// </summary>
    Text,
    /// <summary><see cref="DrawCommand.Texture"/> stretched over the rectangle, tinted, rotated about its centre.</summary>
    Image,
    /// <summary>Restricts later commands to the rectangle, intersected with any clip already pushed.</summary>
    PushClip,
    /// <summary>Ends the innermost <see cref="PushClip"/>.</summary>
    PopClip,
}

/// <summary>
/// One entry of a frame's draw list, in logical canvas units. <c>Source</c> names the UI object that
/// emitted it (tests read it; renderers ignore it). <c>Logical</c> is a text command's text in logical
/// order; where it is null the text has no right-to-left part and both orders are the same.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    RectF Rect,
    Color Color,
    string? Text = null,
    float FontSize = 0,
    FontStyle Style = FontStyle.Regular,
    Texture? Texture = null,
    float Rotation = 0,
    float Thickness = 1,
    string? Source = null,
    string? Logical = null);
