using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.Text;

namespace PanelDiary.Engine.UI;

/// <summary>
/// Text with optional rich-text tags (<c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=...&gt;</c>), wrapped to
/// its width. In a vertical stack its Auto height is the height of its wrapped lines. Shaping,
/// measuring and wrapping are cached until the text, font size, style or width changes.
/// </summary>
public class TextLabel : UIObject
{
    private readonly TextBlock _block = new();
    // The shortened line drawn instead of the text when it overflows with an ellipsis.
    private readonly TextBlock _fitted = new();
    private string? _fittedFor;
    private float _fittedWidth = float.NaN;
    private bool _shortened;
    private string _text = string.Empty;
    private float _fontSize = 18;
    private FontStyle _style;
    private bool _richText = true;
    private bool _rightToLeft;

    public TextLabel() { }

    public TextLabel(string name, string text = "") : base(name)
    {
        Text = text;
    }

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            Sync();
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), $"Font size {value} of '{Name}' is not positive");
            _fontSize = value;
            Sync();
        }
    }

    public FontStyle Style
    {
        get => _style;
        set
        {
            _style = value;
            Sync();
        }
    }

    /// <summary>When false, tags are shown as they are written.</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            _richText = value;
            Sync();
        }
    }

    public Color Color { get; set; } = Color.Black;
    public TextAlign Alignment { get; set; } = TextAlign.Left;

    /// <summary>
    /// A paragraph that starts in a right-to-left script is drawn from the right edge when the label is
    /// left-aligned, as reading direction expects; false keeps the alignment as set.
    /// </summary>
    public bool MirrorForRightToLeft { get; set; } = true;

    /// <summary>The alignment the text is drawn with: <see cref="Alignment"/>, mirrored for a right-to-left paragraph.</summary>
    public TextAlign EffectiveAlignment =>
        Alignment == TextAlign.Left && MirrorForRightToLeft && _rightToLeft ? TextAlign.Right : Alignment;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Top;
    public bool WordWrap { get; set; } = true;

    /// <summary>
    /// <see cref="TextOverflow.Ellipsis"/> keeps the text on one line (no wrapping) and, when it is too
    /// wide, draws its longest start that fits followed by "…", in the label's own style.
    /// </summary>
    public TextOverflow Overflow { get; set; }

    /// <summary>The text as last drawn: <see cref="PlainText"/>, or its shortened form ending in "…".</summary>
    public string ShownText => _shortened ? _fitted.Plain : PlainText;

    /// <summary>The text without its tags.</summary>
    public string PlainText => _block.Plain;

    public override string? DisplayText => PlainText;

    /// <summary>Lines after the last layout, as plain text.</summary>
    public IReadOnlyList<string> WrappedLines => _block.Lines().ToList();

    private void Sync()
    {
        _block.Set(_text, _richText, _fontSize, _style);
        _fittedFor = null;
        _rightToLeft = TextShaper.IsRightToLeftParagraph(_block.Plain);
    }

    private ITextMeasurer? Measurer => Loop?.TextMeasurer ?? FrameLoop.Current?.TextMeasurer;

    public override float GetPreferredWidth()
    {
        var m = Measurer;
        return (m == null ? 0 : _block.PreferredWidth(m)) + Padding.Horizontal;
    }

    public override float GetPreferredHeight(float width)
    {
        var m = Measurer;
        return (m == null ? 0 : _block.Height(m, Math.Max(0, width - Padding.Horizontal), WordWrap && Overflow != TextOverflow.Ellipsis)) + Padding.Vertical;
    }

    protected override void Draw(DrawList list)
    {
        var m = Measurer;
        if (m == null || _text.Length == 0) return;
        var rect = Padding.Deflate(Rect);
        if (Overflow == TextOverflow.Ellipsis)
        {
            if (!ReferenceEquals(_fittedFor, _block.Plain) || _fittedWidth != rect.Width)
            {
                _fittedFor = _block.Plain;
                _fittedWidth = rect.Width;
                var line = _block.Plain.Split('\n')[0];
                var fitted = TextEllipsis.Fit(line, rect.Width, m, _fontSize, _style);
                _shortened = fitted != _block.Plain;
                _fitted.Set(fitted, false, _fontSize, _style);
            }
            (_shortened ? _fitted : _block).Draw(list, m, rect, false, EffectiveAlignment, VerticalAlignment, Color, Name);
            return;
        }
        _shortened = false;
        _block.Draw(list, m, rect, WordWrap, EffectiveAlignment, VerticalAlignment, Color, Name);
    }

    protected override void CopyTo(UIObject target)
    {
        base.CopyTo(target);
        var t = (TextLabel)target;
        t._text = _text;
        t._fontSize = _fontSize;
        t._style = _style;
        t._richText = _richText;
        t.Sync();
        t.Color = Color;
        t.Alignment = Alignment;
        t.MirrorForRightToLeft = MirrorForRightToLeft;
        t.VerticalAlignment = VerticalAlignment;
        t.WordWrap = WordWrap;
        t.Overflow = Overflow;
    }
}
