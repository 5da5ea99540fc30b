namespace PanelDiary.Engine.Rendering;

/// <summary>Keeps a copy of the last frame it was given so tests can read what was drawn.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly List<DrawCommand> _commands = new();

    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>Frames rendered so far.</summary>
    public int FrameCount { get; private set; }

    public float CanvasWidth { get; private set; } = 450;
    public float CanvasHeight { get; private set; } = 800;

    public void Render(DrawList frame)
    {
        _commands.Clear();
        _commands.AddRange(frame.Commands);
        CanvasWidth = frame.CanvasWidth;
        CanvasHeight = frame.CanvasHeight;
        FrameCount++;
    }

    /// <summary>Every text run of the frame in painting order, with the clip it was drawn under applied.</summary>
    public List<DrawnText> Texts()
    {
        var list = new List<DrawnText>();
        var clips = new Stack<RectF>();
        var clip = new RectF(0, 0, CanvasWidth, CanvasHeight);
        foreach (var c in _commands)
        {
            switch (c.Kind)
            {
                case DrawKind.PushClip:
                    clips.Push(clip);
                    clip = clip.Intersect(c.Rect);
                    break;
                case DrawKind.PopClip:
                    if (clips.Count > 0) clip = clips.Pop();
                    break;
                case DrawKind.Text when c.Text != null:
                    var visible = c.Rect.Intersect(clip);
                    if (visible.Width > 0 && visible.Height > 0)
                        list.Add(new DrawnText(c.Text, c.Rect, c.Source, c.Color, c.Style));
                    break;
            }
        }
        return list;
    }

    /// <summary>The text runs drawn by one object, joined by single spaces.</summary>
    public string TextOf(string source) => string.Join(" ", Texts().Where(t => t.Source == source).Select(t => t.Text));

    /// <summary>True when some visible text run contains the text.</summary>
    public bool ShowsText(string text) => Texts().Any(t => t.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>Names of the objects that drew anything, in painting order, each once.</summary>
    public List<string> Sources() => _commands.Where(c => c.Source != null).Select(c => c.Source!).Distinct().ToList();

    /// <summary>True when the named object drew anything in the last frame.</summary>
    public bool Drew(string source) => _commands.Any(c => c.Source == source);
}
