using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.Text;

namespace PanelDiary.Engine.UI;

/// <summary>
/// A drop-down list of string options. A click opens the list in the root's overlay, below the control
/// (above it when there is no room); the items are buttons named "Item {index}: {text}" inside a
/// scroll list named "Dropdown List". Picking one sets <see cref="Value"/> (raising
/// <see cref="OnValueChanged"/> when it changed) and closes the list; a press outside closes it too.
/// </summary>
public class Dropdown : UIObject, IClickHandler
{
    private readonly List<string> _options = new();
    private readonly TextBlock _caption = new();
    private readonly TextBlock _shownCaption = new();
    private string? _fittedFor;
    private float _fittedWidth = float.NaN;
    private (float Size, TextOverflow Overflow) _fittedStyle;
    private bool _captionRightToLeft;
    private int _value;
    private UIObject? _blocker;
    private Panel? _listPanel;

    public Dropdown() : this(string.Empty) { }

    public Dropdown(string name) : base(name)
    {
        RaycastTarget = true;
        Padding = new Thickness(8, 6);
        RefreshShownValue();
    }

    public event Action<int>? OnValueChanged;

    /// <summary>Removes every handler of <see cref="OnValueChanged"/>.</summary>
    public void RemoveAllListeners() => OnValueChanged = null;

    /// <summary>The options; after changing the list directly call <see cref="RefreshShownValue"/>.</summary>
    public List<string> Options => _options;

    /// <summary>Index of the chosen option, kept within the options (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => SetValue(value, notify: false);

    /// <summary>Text of the chosen option, or empty when there are no options.</summary>
    public string CaptionText => _value >= 0 && _value < _options.Count ? _options[_value] : string.Empty;

    public override string? DisplayText => CaptionText;

    public float FontSize { get; set; } = 18;
    public float ItemHeight { get; set; } = 40;
    public float MaxListHeight { get; set; } = 280;
    public Color TextColor { get; set; } = Color.Black;
    public Color BackgroundColor { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = new(180, 180, 180);
    public Color ListColor { get; set; } = Color.White;
    public Color SelectedItemColor { get; set; } = new(220, 230, 250);

    /// <summary>How the caption and the items of the open list show an option too long for them.</summary>
    public TextOverflow Overflow { get; set; }

    /// <summary>The caption as last drawn: <see cref="CaptionText"/>, or its shortened form ending in "…".</summary>
    public string ShownCaption => _shownCaption.Plain;

    public bool IsExpanded => _listPanel != null;

    /// <summary>The open list (null while closed).</summary>
    public ScrollList? List => _listPanel?.GetComponentInChildren<ScrollList>(includeInactive: true);

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>Brings the caption in line with <see cref="Value"/> and the options.</summary>
    public void RefreshShownValue()
    {
        if (_value >= _options.Count) _value = Math.Max(0, _options.Count - 1);
        _caption.Set(CaptionText, false, FontSize, FontStyle.Regular);
        _captionRightToLeft = Text.TextShaper.IsRightToLeftParagraph(CaptionText);
    }

    private void SetValue(int value, bool notify)
    {
        var clamped = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (clamped == _value) { RefreshShownValue(); return; }
        _value = clamped;
        RefreshShownValue();
        if (notify) OnValueChanged?.Invoke(_value);
    }

    void IClickHandler.OnPointerClick(float x, float y)
    {
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the option list in the overlay.</summary>
    public void Show()
    {
        var root = Root ?? throw new InvalidOperationException($"Drop-down '{Name}' is not in the interface tree");
        if (IsExpanded) return;
        root.Loop.UpdateLayout();
        var overlay = root.Overlay;
        _blocker = overlay.AddChild(new OverlayBlocker { Pressed = Hide });
        var height = Math.Min(MaxListHeight, Math.Max(ItemHeight, _options.Count * ItemHeight));
        var below = Rect.Bottom + height <= root.CanvasHeight;
        var y = below ? Rect.Bottom : Math.Max(0, Rect.Y - height);
        _listPanel = overlay.AddChild(new Panel($"{Name} List Panel")
        {
            BackgroundColor = ListColor,
            OutlineColor = OutlineColor,
            Anchor = Anchors.At(Rect.X, y, Rect.Width, height),
        });
        var list = _listPanel.AddChild(new ScrollList("Dropdown List"));
        for (var i = 0; i < _options.Count; i++)
        {
            var index = i;
            var item = list.AddChild(new Button($"Item {i}: {_options[i]}")
            {
                Height = ItemHeight,
                BackgroundColor = i == _value ? SelectedItemColor : ListColor,
                PressedColor = SelectedItemColor,
            });
            item.AddChild(new TextLabel("Item Label", _options[i])
            {
                FontSize = FontSize,
                Color = TextColor,
                VerticalAlignment = VerticalAlign.Middle,
                WordWrap = false,
                RichText = false,
                Overflow = Overflow,
                Padding = new Thickness(8, 0),
            });
            item.Clicked += () =>
            {
                Hide();
                Value = index;
            };
        }
        root.Loop.UpdateLayout();
        var chosen = list.Find($"Item {_value}: {CaptionText}");
        if (chosen != null) list.ScrollIntoView(chosen);
    }

    /// <summary>Closes the option list.</summary>
    public void Hide()
    {
        _blocker?.Destroy();
        _listPanel?.Destroy();
        _blocker = null;
        _listPanel = null;
    }

    protected override void OnDisable() => Hide();

    protected override void OnDestroy() => Hide();

    private ITextMeasurer? Measurer => Loop?.TextMeasurer ?? FrameLoop.Current?.TextMeasurer;

    public override float GetPreferredHeight(float width) => (Measurer?.LineHeight(FontSize) ?? 0) + Padding.Vertical;

    public override float GetPreferredWidth()
    {
        var m = Measurer;
        return (m == null ? 0 : _caption.PreferredWidth(m)) + Padding.Horizontal + 24;
    }

    protected override void Draw(DrawList list)
    {
        if (BackgroundColor.A > 0) list.FillRect(Rect, BackgroundColor, Name);
        if (OutlineColor.A > 0) list.StrokeRect(Rect, OutlineColor, 1, Name);
        var m = Measurer;
        if (m == null) return;
        var inner = Padding.Deflate(Rect);
        var textRect = new RectF(inner.X, inner.Y, Math.Max(0, inner.Width - 24), inner.Height);
        list.PushClip(textRect);
        // A caption in a right-to-left script reads from the right, next to the arrow.
        if (!ReferenceEquals(_fittedFor, CaptionText) || _fittedWidth != textRect.Width || _fittedStyle != (FontSize, Overflow))
        {
            _fittedFor = CaptionText;
            _fittedWidth = textRect.Width;
            _fittedStyle = (FontSize, Overflow);
            var shown = Overflow == TextOverflow.Ellipsis ? TextEllipsis.Fit(CaptionText, textRect.Width, m, FontSize, FontStyle.Regular) : CaptionText;
            _shownCaption.Set(shown, false, FontSize, FontStyle.Regular);
        }
        _shownCaption.Draw(list, m, textRect, false, _captionRightToLeft ? TextAlign.Right : TextAlign.Left, VerticalAlign.Middle, TextColor, Name);
        list.PopClip();
        // The arrow: a small downward triangle at the right edge, drawn as rows that narrow to a point.
        const float rows = 5, rowHeight = 1.4f, widest = 10f;
        var centre = inner.Right - 11;
        var top = Rect.CenterY - rows * rowHeight / 2;
        for (var i = 0; i < rows; i++)
        {
            var w = widest * (rows - i) / rows;
            list.FillRect(new RectF(centre - w / 2, top + i * rowHeight, w, rowHeight), TextColor, Name);
        }
    }

    protected override void CopyTo(UIObject target)
    {
        base.CopyTo(target);
        var d = (Dropdown)target;
        d._options.AddRange(_options);
        d._value = _value;
        d.Overflow = Overflow;
        d.FontSize = FontSize;
        d.ItemHeight = ItemHeight;
        d.MaxListHeight = MaxListHeight;
        d.TextColor = TextColor;
        d.BackgroundColor = BackgroundColor;
        d.OutlineColor = OutlineColor;
        d.ListColor = ListColor;
        d.SelectedItemColor = SelectedItemColor;
        d.RefreshShownValue();
    }
}
