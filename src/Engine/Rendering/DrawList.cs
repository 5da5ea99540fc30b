/*
 * Collects drawing calls as DrawCommand values, which a renderer later walks through Commands.
 * Each helper appends one command and fills only the fields its kind uses, so call order is
 * painting order and a clip affects only what is added between its push and pop. Clear empties the
 * commands but keeps the canvas size and background.
 */
namespace PanelDiary.Engine.Rendering;

/// <summary>The commands of one frame, in painting order, plus the canvas they are meant for.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();

    public float CanvasWidth { get; set; } = 450;
    public float CanvasHeight { get; set; } = 800;
    public Color Background { get; set; } = Color.White;
    /// <summary>
    /// A live view of the list, not a copy: Clear empties it for earlier readers too, so
    /// RecordingRenderer copies the commands.
    /// </summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;
    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();
    public void Add(in DrawCommand command) => _commands.Add(command);

    public void FillRect(RectF rect, Color color, string? source = null) =>
        _commands.Add(new DrawCommand(DrawKind.FillRect, rect, color, Source: source));

    public void StrokeRect(RectF rect, Color color, float thickness, string? source = null) =>
        _commands.Add(new DrawCommand(DrawKind.StrokeRect, rect, color, Thickness: thickness, Source: source));

    public void Text(RectF rect, string text, float fontSize, FontStyle style, Color color, string? source = null, string? logical = null) =>
        _commands.Add(new DrawCommand(DrawKind.Text, rect, color, text, fontSize, style, Source: source, Logical: logical));

    public void Image(RectF rect, Texture texture, Color tint, float rotation = 0, string? source = null) =>
        _commands.Add(new DrawCommand(DrawKind.Image, rect, tint, Texture: texture, Rotation: rotation, Source: source));

    /// <summary>
    /// Nothing here checks balance; each push needs its own PopClip, or the clip stays on later
    /// commands.
    /// </summary>
    public void PushClip(RectF rect) => _commands.Add(new DrawCommand(DrawKind.PushClip, rect, default));
    public void PopClip() => _commands.Add(new DrawCommand(DrawKind.PopClip, default, default));
}
