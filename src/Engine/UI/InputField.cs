using System.Text;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.Text;

namespace PanelDiary.Engine.UI;

/// <summary>
/// A one-line text input. A press focuses it (<see cref="OnSelect"/>); typed characters pass the
/// <see cref="ContentType"/> filter and the <see cref="CharacterLimit"/> (0 = none) and raise
/// <see cref="OnValueChanged"/>; Enter or a press elsewhere ends the edit (<see cref="OnEndEdit"/>, then
/// <see cref="OnDeselect"/>). Ctrl+V pastes through the loop's clipboard, Ctrl+C and Ctrl+X copy (never a
/// password). Setting <see cref="Text"/> from code filters it the same way and raises
/// <see cref="OnValueChanged"/> when it changed; <see cref="SetTextWithoutNotify"/> does not.
/// </summary>
public class InputField : UIObject, IPointerPressHandler
{
    private string _text = string.Empty;
    private ContentType _contentType = ContentType.Standard;
    private int _caret;
    private float _fontSize = 18;
    private string? _shapedText;
    private string? _shapedPlaceholder;
    private ContentType _shapedType;
    private string _shaped = string.Empty;
    private float _shapedWidth;
    private int _caretXFor = -1;
    private string? _caretXText;
    private float _caretX;
    private float _scrollX;
    private double _focusTime;

    public InputField() : this(string.Empty) { }

    public InputField(string name) : base(name)
    {
        RaycastTarget = true;
        Padding = new Thickness(8, 6);
    }

    public event Action<string>? OnSelect;
    public event Action<string>? OnDeselect;
    public event Action<string>? OnEndEdit;
    public event Action<string>? OnValueChanged;

    /// <summary>Removes every handler of all four events.</summary>
    public void RemoveAllListeners()
    {
        OnSelect = null;
        OnDeselect = null;
        OnEndEdit = null;
        OnValueChanged = null;
    }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            if (value == _contentType) return;
            _contentType = value;
            // The mask changes what is shown, not the text: the caret keeps its place in the text and
            // is measured again in the new shown text.
            _shapedText = null;
            _caretXFor = -1;
        }
    }

    /// <summary>Most characters the text may hold; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public string Placeholder { get; set; } = string.Empty;
    public bool ReadOnly { get; set; }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), $"Font size {value} of '{Name}' is not positive");
            _fontSize = value;
            _shapedText = null;
            _caretXFor = -1;
        }
    }

    public Color TextColor { get; set; } = Color.Black;
    public Color PlaceholderColor { get; set; } = new(150, 150, 150);
    public Color BackgroundColor { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = new(180, 180, 180);
    public Color FocusedOutlineColor { get; set; } = new(60, 120, 220);
    public Color CaretColor { get; set; } = Color.Black;

    public bool IsFocused { get; private set; }

    /// <summary>Index in <see cref="Text"/> where typing inserts.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>What is shown: the masked text for passwords, the placeholder when empty.</summary>
    public override string? DisplayText => _text.Length == 0 ? Placeholder : ShownText(_text.Length);

    /// <summary>Takes the keyboard focus.</summary>
    public void Focus()
    {
        var loop = Loop ?? throw new InvalidOperationException($"'{Name}' is not in the interface tree and cannot take the focus");
        loop.SetFocus(this);
    }

    /// <summary>Gives up the keyboard focus, ending the edit.</summary>
    public void Unfocus()
    {
        if (IsFocused) Loop?.SetFocus(null);
    }

    internal void BeginFocus()
    {
        IsFocused = true;
        _focusTime = Loop?.Time ?? 0;
        // The caret keeps its place in the text (text put in from code leaves it at the end); a press
        // that focuses the field puts it at the end.
        _caret = Math.Min(_caret, _text.Length);
        OnSelect?.Invoke(_text);
    }

    internal void EndFocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        try { OnEndEdit?.Invoke(_text); }
        finally { OnDeselect?.Invoke(_text); }
    }

    void IPointerPressHandler.OnPointerDown(float x, float y)
    {
        var loop = Loop;
        if (loop == null) return;
        // The press that focuses the field puts the caret at the end (as a phone does); a press on a
        // field already being edited moves the caret to the pointer.
        if (!IsFocused)
        {
            _caret = _text.Length;
            loop.SetFocus(this);
        }
        else _caret = CaretIndexAt(x);
        _focusTime = loop.Time;
    }

    void IPointerPressHandler.OnPointerUp(float x, float y) { }

    protected override void OnDisable()
    {
        if (IsFocused) Loop?.SetFocus(null);
        IsFocused = false;
    }

    private void SetText(string? value, bool notify)
    {
        var filtered = Filter(value ?? string.Empty);
        var changed = filtered != _text;
        _text = filtered;
        // Text put in from code leaves the caret after it, where typing goes on.
        if (changed || _caret > _text.Length) _caret = _text.Length;
        if (changed && notify) OnValueChanged?.Invoke(_text);
    }

    /// <summary>The text as typing it character by character into an empty field would leave it.</summary>
    public string Filter(string value)
    {
        var sb = new StringBuilder(value.Length);
        AppendFiltered(sb, 0, value);
        return sb.ToString();
    }

    /// <summary>Inserts what passes the filter at an index; returns the number of chars inserted.</summary>
    private int AppendFiltered(StringBuilder sb, int index, string value)
    {
        var inserted = 0;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]);
            var width = pair ? 2 : 1;
            if (CharacterLimit > 0 && sb.Length + width > CharacterLimit) break;
            if (pair)
            {
                if (ContentType is ContentType.Standard or ContentType.Password)
                {
                    sb.Insert(index + inserted, value.AsSpan(i, 2));
                    inserted += 2;
                }
                i++;
                continue;
            }
            if (!Accepts(c, sb)) continue;
            sb.Insert(index + inserted, c);
            inserted++;
        }
        return inserted;
    }

    private bool Accepts(char c, StringBuilder current)
    {
        if (char.IsControl(c) || char.IsSurrogate(c)) return false;
        switch (ContentType)
        {
            case ContentType.Integer:
                return c is >= '0' and <= '9';
            case ContentType.Decimal:
                if (c is >= '0' and <= '9') return true;
                return c is '.' or ',' && !Contains(current, '.') && !Contains(current, ',');
            case ContentType.Email:
                if (c == '@') return !Contains(current, '@');
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.".Contains(c);
            default:
                return true;
        }
    }

    private static bool Contains(StringBuilder sb, char c)
    {
        for (var i = 0; i < sb.Length; i++)
            if (sb[i] == c) return true;
        return false;
    }

    private void Insert(string value)
    {
        if (ReadOnly || value.Length == 0) return;
        var sb = new StringBuilder(_text);
        var inserted = AppendFiltered(sb, _caret, value);
        if (inserted == 0) return;
        _text = sb.ToString();
        _caret += inserted;
        OnValueChanged?.Invoke(_text);
    }

    internal void HandleChar(int codePoint)
    {
        if (codePoint < 0x20 || codePoint is 0x7F || codePoint > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF) return;
        Insert(char.ConvertFromUtf32(codePoint));
    }

    internal void HandleKey(Key key, KeyModifiers mods)
    {
        var ctrl = (mods & KeyModifiers.Control) != 0;
        switch (key)
        {
            case Key.Backspace:
                if (ReadOnly || _caret == 0) return;
                var from = _caret - (_caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1);
                Remove(from, _caret - from);
                _caret = from;
                break;
            case Key.Delete:
                if (ReadOnly || _caret >= _text.Length) return;
                var count = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
                Remove(_caret, count);
                break;
            case Key.Left:
                if (_caret > 0) _caret -= _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1;
                break;
            case Key.Right:
                if (_caret < _text.Length) _caret += _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
                break;
            case Key.Home:
                _caret = 0;
                break;
            case Key.End:
                _caret = _text.Length;
                break;
            case Key.Enter:
                Unfocus();
                break;
            case Key.V when ctrl:
                var pasted = Loop?.Clipboard.GetText();
                if (!string.IsNullOrEmpty(pasted)) Insert(pasted.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' '));
                break;
            case Key.C when ctrl:
                if (ContentType != ContentType.Password && _text.Length > 0) Loop?.Clipboard.SetText(_text);
                break;
            case Key.X when ctrl:
                if (ContentType == ContentType.Password || ReadOnly || _text.Length == 0) return;
                Loop?.Clipboard.SetText(_text);
                _caret = 0;
                Remove(0, _text.Length);
                break;
        }
        _focusTime = Loop?.Time ?? 0;
    }

    private void Remove(int index, int count)
    {
        if (count <= 0) return;
        _text = _text.Remove(index, count);
        OnValueChanged?.Invoke(_text);
    }

    private string ShownText(int length)
    {
        if (ContentType != ContentType.Password) return length == _text.Length ? _text : _text[..length];
        var stars = 0;
        for (var i = 0; i < length; i++)
            if (!char.IsLowSurrogate(_text[i])) stars++;
        return new string('*', stars);
    }

    private ITextMeasurer? Measurer => Loop?.TextMeasurer ?? FrameLoop.Current?.TextMeasurer;

    private void EnsureShaped(ITextMeasurer m)
    {
        if (ReferenceEquals(_shapedText, _text) && ReferenceEquals(_shapedPlaceholder, Placeholder) && _shapedType == ContentType) return;
        _shapedText = _text;
        _shapedPlaceholder = Placeholder;
        _shapedType = ContentType;
        var shown = _text.Length == 0 ? Placeholder : ShownText(_text.Length);
        _shaped = TextShaper.Shape(shown);
        _shapedWidth = m.MeasureWidth(_shaped, _fontSize, FontStyle.Regular);
    }

    private float CaretX(ITextMeasurer m)
    {
        if (_caretXFor == _caret && ReferenceEquals(_caretXText, _text)) return _caretX;
        _caretXFor = _caret;
        _caretXText = _text;
        _caretX = _caret == 0 ? 0 : m.MeasureWidth(TextShaper.Shape(ShownText(_caret)), _fontSize, FontStyle.Regular);
        return _caretX;
    }

    private int CaretIndexAt(float x)
    {
        var m = Measurer;
        if (m == null || _text.Length == 0) return _text.Length;
        var local = x - (Rect.X + Padding.Left) + _scrollX;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= _text.Length; i++)
        {
            if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i])) continue;
            var w = i == 0 ? 0 : m.MeasureWidth(TextShaper.Shape(ShownText(i)), _fontSize, FontStyle.Regular);
            var d = Math.Abs(w - local);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    public override float GetPreferredWidth()
    {
        var m = Measurer;
        if (m == null) return Padding.Horizontal;
        EnsureShaped(m);
        return _shapedWidth + Padding.Horizontal + 2;
    }

    public override float GetPreferredHeight(float width) => (Measurer?.LineHeight(_fontSize) ?? 0) + Padding.Vertical;

    protected override void Draw(DrawList list)
    {
        if (BackgroundColor.A > 0) list.FillRect(Rect, BackgroundColor, Name);
        var outline = IsFocused ? FocusedOutlineColor : OutlineColor;
        if (outline.A > 0) list.StrokeRect(Rect, outline, IsFocused ? 2 : 1, Name);
        var m = Measurer;
        if (m == null) return;
        EnsureShaped(m);
        var inner = Padding.Deflate(Rect);
        var lh = m.LineHeight(_fontSize);
        var y = inner.Y + (inner.Height - lh) / 2;
        var caretX = IsFocused ? CaretX(m) : 0;
        // Keep the caret inside the box: scroll the text left when it runs past the right edge.
        if (!IsFocused || _shapedWidth <= inner.Width) _scrollX = 0;
        else if (caretX - _scrollX > inner.Width) _scrollX = caretX - inner.Width;
        else if (caretX < _scrollX) _scrollX = caretX;
        list.PushClip(inner);
        if (_shaped.Length > 0)
            list.Text(new RectF(inner.X - _scrollX, y, _shapedWidth, lh), _shaped, _fontSize, FontStyle.Regular,
                _text.Length == 0 ? PlaceholderColor : TextColor, Name);
        var loop = Loop;
        var blinkOn = loop == null || ((loop.Time - _focusTime) % 1.0) < 0.5;
        if (IsFocused && blinkOn)
        {
            var cx = _text.Length == 0 ? inner.X : inner.X + caretX - _scrollX;
            list.FillRect(new RectF(cx, y, 1.5f, lh), CaretColor, Name);
        }
        list.PopClip();
    }

    protected override void CopyTo(UIObject target)
    {
        base.CopyTo(target);
        var f = (InputField)target;
        f._text = _text;
        f.ContentType = ContentType;
        f.CharacterLimit = CharacterLimit;
        f.Placeholder = Placeholder;
        f.ReadOnly = ReadOnly;
        f._fontSize = _fontSize;
        f.TextColor = TextColor;
        f.PlaceholderColor = PlaceholderColor;
        f.BackgroundColor = BackgroundColor;
        f.OutlineColor = OutlineColor;
        f.FocusedOutlineColor = FocusedOutlineColor;
        f.CaretColor = CaretColor;
    }
}
