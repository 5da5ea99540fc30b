using System.Text;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.Text;

namespace PanelDiary.Engine.UI;

/// <summary>
/// A one-line text input. A press focuses it (<see cref="OnSelect"/>); typed characters pass the
/// <see cref="ContentType"/> filter and the <see cref="CharacterLimit"/> (0 = none) and raise
/// <see cref="OnValueChanged"/>; Enter or a press elsewhere ends the edit (<see cref="OnEndEdit"/>, then
/// <see cref="OnDeselect"/>), and Enter then raises <see cref="OnSubmit"/>. Tab and Shift+Tab move the
/// focus to the next or previous field of the same <see cref="UIObject.FocusScope"/>. Ctrl+A selects
/// everything, Shift with the arrows, Home and End extends the selection; typing, pasting, Backspace and
/// Delete replace it. Ctrl+V pastes through the loop's clipboard, Ctrl+C and Ctrl+X copy and cut the
/// selection (the whole text when nothing is selected), never out of a password. Setting
/// <see cref="Text"/> from code filters it the same way and raises <see cref="OnValueChanged"/> when it
/// changed; <see cref="SetTextWithoutNotify"/> does not.
/// </summary>
public class InputField : UIObject, IPointerPressHandler
{
    private string _text = string.Empty;
    private ContentType _contentType = ContentType.Standard;
    private int _caret;
    // The other end of the selection; equal to the caret when nothing is selected.
    private int _anchor;
    private float _fontSize = 18;
    private string? _shapedText;
    private string? _shapedPlaceholder;
    private ContentType _shapedType;
    private string _shaped = string.Empty;
    private string _shown = string.Empty;
    private float _shapedWidth;
    // Caret x of every position of the shown text (text, or one star per character), as drawn.
    private float[] _carets = [0];
    private string? _caretsFor;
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

    /// <summary>Enter was pressed in the field: the form it belongs to is to be sent (after <see cref="OnEndEdit"/>).</summary>
    public event Action<string>? OnSubmit;

    /// <summary>A key the field has no use for itself (Up, Down, Page Up and the like) was pressed while it had the focus.</summary>
    public event Action<Key, KeyModifiers>? OnOtherKey;

    /// <summary>Removes every handler of all six events.</summary>
    public void RemoveAllListeners()
    {
        OnOtherKey = null;
        OnSelect = null;
        OnDeselect = null;
        OnEndEdit = null;
        OnValueChanged = null;
        OnSubmit = null;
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
    public Color SelectionColor { get; set; } = new(168, 204, 255);

    public bool IsFocused { get; private set; }

    /// <summary>Index in <see cref="Text"/> where typing inserts.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Start of the selection in <see cref="Text"/> (equal to <see cref="SelectionEnd"/> when nothing is selected).</summary>
    public int SelectionStart => Math.Min(_anchor, _caret);

    /// <summary>End (exclusive) of the selection in <see cref="Text"/>.</summary>
    public int SelectionEnd => Math.Max(_anchor, _caret);

    public bool HasSelection => _anchor != _caret;

    /// <summary>The selected part of the text, empty when nothing is selected.</summary>
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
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
        _caret = _anchor = Math.Min(_caret, _text.Length);
        OnSelect?.Invoke(_text);
    }

    internal void EndFocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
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
            _caret = _anchor = _text.Length;
            loop.SetFocus(this);
        }
        else _caret = _anchor = CaretIndexAt(x);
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
        _anchor = _caret;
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
            if (!Accepts(c, sb, index + inserted)) continue;
            sb.Insert(index + inserted, c);
            inserted++;
        }
        return inserted;
    }

    private bool Accepts(char c, StringBuilder current, int at)
    {
        if (char.IsControl(c) || char.IsSurrogate(c)) return false;
        switch (ContentType)
        {
            case ContentType.Integer:
                return c is >= '0' and <= '9';
            case ContentType.SignedInteger:
                // Nothing goes in front of a sign, and a sign only goes first.
                var signed = current.Length > 0 && current[0] is '-' or '+';
                if (c is >= '0' and <= '9') return at > 0 || !signed;
                return c is '-' or '+' && at == 0 && !signed;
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

    /// <summary>Puts text in at the caret, over the selection; nothing changes when none of it passes the filter.</summary>
    private void Insert(string value)
    {
        if (ReadOnly || value.Length == 0) return;
        var start = SelectionStart;
        var sb = new StringBuilder(_text).Remove(start, SelectionEnd - start);
        var inserted = AppendFiltered(sb, start, value);
        if (inserted == 0) return;
        _text = sb.ToString();
        _caret = _anchor = start + inserted;
        OnValueChanged?.Invoke(_text);
    }

    private void DeleteSelection()
    {
        var start = SelectionStart;
        var count = SelectionEnd - start;
        _caret = _anchor = start;
        Remove(start, count);
    }

    private int PreviousIndex(int i) => i == 0 ? 0 : i - (i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? 2 : 1);

    private int NextIndex(int i) => i >= _text.Length ? _text.Length : i + (i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? 2 : 1);

    /// <summary>Moves the caret; with Shift the selection grows or shrinks from its anchor, without it collapses there.</summary>
    private void MoveCaret(int to, bool extend)
    {
        _caret = to;
        if (!extend) _anchor = to;
    }

    internal void HandleChar(int codePoint)
    {
        if (codePoint < 0x20 || codePoint is 0x7F || codePoint > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF) return;
        Insert(char.ConvertFromUtf32(codePoint));
    }

    internal void HandleKey(Key key, KeyModifiers mods)
    {
        var ctrl = (mods & KeyModifiers.Control) != 0;
        var shift = (mods & KeyModifiers.Shift) != 0;
        switch (key)
        {
            case Key.Backspace:
                if (ReadOnly) return;
                if (HasSelection) DeleteSelection();
                else if (_caret > 0)
                {
                    var from = PreviousIndex(_caret);
                    var count = _caret - from;
                    _caret = _anchor = from;
                    Remove(from, count);
                }
                break;
            case Key.Delete:
                if (ReadOnly) return;
                if (HasSelection) DeleteSelection();
                else if (_caret < _text.Length) Remove(_caret, NextIndex(_caret) - _caret);
                break;
            case Key.Left:
                // Without Shift, a selection collapses to its start.
                MoveCaret(HasSelection && !shift ? SelectionStart : PreviousIndex(_caret), shift);
                break;
            case Key.Right:
                MoveCaret(HasSelection && !shift ? SelectionEnd : NextIndex(_caret), shift);
                break;
            case Key.Home:
                MoveCaret(0, shift);
                break;
            case Key.End:
                MoveCaret(_text.Length, shift);
                break;
            case Key.Enter:
                Unfocus();
                OnSubmit?.Invoke(_text);
                return;
            case Key.Tab:
                MoveFocus(shift ? -1 : 1);
                return;
            case Key.A when ctrl:
                SelectAll();
                break;
            case Key.V when ctrl:
                var pasted = Loop?.Clipboard.GetText();
                if (!string.IsNullOrEmpty(pasted)) Insert(pasted.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' '));
                break;
            case Key.C when ctrl:
                if (ContentType != ContentType.Password && CopiedText() is { Length: > 0 } copied) Loop?.Clipboard.SetText(copied);
                break;
            case Key.X when ctrl:
                if (ContentType == ContentType.Password || ReadOnly || CopiedText() is not { Length: > 0 } cut) return;
                Loop?.Clipboard.SetText(cut);
                if (!HasSelection) SelectAll();
                DeleteSelection();
                break;
            case Key.Up or Key.Down or Key.PageUp or Key.PageDown:
                OnOtherKey?.Invoke(key, mods);
                return;
        }
        _focusTime = Loop?.Time ?? 0;
    }

    /// <summary>What Ctrl+C and Ctrl+X take: the selection, or the whole text when nothing is selected.</summary>
    private string CopiedText() => HasSelection ? SelectedText : _text;

    /// <summary>Focuses the next (or previous) field of the focus scope that can be typed in, wrapping round.</summary>
    private void MoveFocus(int step)
    {
        var loop = Loop;
        if (loop == null) return;
        UIObject scope = this;
        while (scope.Parent != null && !scope.FocusScope) scope = scope.Parent;
        var fields = new List<InputField>();
        CollectFields(scope, fields);
        var at = fields.IndexOf(this);
        if (fields.Count < 2 || at < 0) return;
        var next = fields[(at + step + fields.Count) % fields.Count];
        next._caret = next._anchor = next._text.Length;
        loop.SetFocus(next);
    }

    private static void CollectFields(UIObject o, List<InputField> into)
    {
        if (!o.ActiveInHierarchy || !o.InteractableInHierarchy) return;
        if (o is InputField f) into.Add(f);
        foreach (var child in o.Children) CollectFields(child, into);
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
        _shown = shown;
        _shaped = TextShaper.Shape(shown);
        _shapedWidth = m.MeasureWidth(shown, _fontSize, FontStyle.Regular);
    }

    /// <summary>Caret positions of the text as shown (the placeholder has none: the caret stays at 0).</summary>
    private float[] Carets(ITextMeasurer m)
    {
        var shown = ShownText(_text.Length);
        if (_caretsFor == shown) return _carets;
        _caretsFor = shown;
        _carets = new float[shown.Length + 1];
        m.CaretPositions(shown, _fontSize, FontStyle.Regular, _carets);
        return _carets;
    }

    /// <summary>The index in the shown text of a text index: a password shows one star per character.</summary>
    private int ShownIndex(int textIndex) =>
        ContentType == ContentType.Password ? ShownText(textIndex).Length : textIndex;

    private float CaretX(ITextMeasurer m)
    {
        if (_caretXFor == _caret && ReferenceEquals(_caretXText, _text)) return _caretX;
        _caretXFor = _caret;
        _caretXText = _text;
        _caretX = _text.Length == 0 ? 0 : Carets(m)[ShownIndex(_caret)];
        return _caretX;
    }

    /// <summary>The text position whose caret, as drawn, is nearest to a click at <paramref name="x"/>.</summary>
    private int CaretIndexAt(float x)
    {
        var m = Measurer;
        if (m == null || _text.Length == 0) return _text.Length;
        var local = x - (Rect.X + Padding.Left) + _scrollX;
        var carets = Carets(m);
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= _text.Length; i++)
        {
            if (i > 0 && i < _text.Length && (char.IsLowSurrogate(_text[i]) || IsMarkAt(i))) continue;
            var d = Math.Abs(carets[ShownIndex(i)] - local);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    private bool IsMarkAt(int i) =>
        System.Text.Rune.DecodeFromUtf16(_text.AsSpan(i), out var rune, out _) == System.Buffers.OperationStatus.Done
        && GlyphLayout.IsCombiningMark(rune);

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
        if (IsFocused && HasSelection) DrawSelection(list, m, inner.X - _scrollX, y, lh);
        if (_shaped.Length > 0)
            list.Text(new RectF(inner.X - _scrollX, y, _shapedWidth, lh), _shaped, _fontSize, FontStyle.Regular,
                _text.Length == 0 ? PlaceholderColor : TextColor, Name, ReferenceEquals(_shaped, _shown) ? null : _shown);
        var loop = Loop;
        var blinkOn = loop == null || ((loop.Time - _focusTime) % 1.0) < 0.5;
        if (IsFocused && blinkOn)
        {
            var cx = _text.Length == 0 ? inner.X : inner.X + caretX - _scrollX;
            list.FillRect(new RectF(cx, y, 1.5f, lh), CaretColor, Name);
        }
        list.PopClip();
    }

    /// <summary>
    /// Highlights the selected characters where they are drawn: each selected letter (with its marks)
    /// from its caret to its trailing edge, so in mixed right-to-left and left-to-right text a selection
    /// may cover more than one stretch.
    /// </summary>
    private void DrawSelection(DrawList list, ITextMeasurer m, float left, float y, float lh)
    {
        var shown = ShownText(_text.Length);
        var carets = Carets(m);
        var rtl = PanelDiary.Engine.Text.BidiReorder.RightToLeftCharacters(shown);
        var boxes = new List<(float From, float To)>();
        int start = ShownIndex(SelectionStart), end = ShownIndex(SelectionEnd);
        var i = start;
        while (i < end)
        {
            var next = i + 1;
            while (next < shown.Length && (char.IsLowSurrogate(shown[next]) || IsShownMarkAt(shown, next))) next++;
            var leading = carets[i];
            float trailing;
            if (next == shown.Length) trailing = carets[next];
            else if (rtl[next] == rtl[i]) trailing = carets[next];
            else
            {
                var w = m.MeasureWidth(shown.AsSpan(i, next - i), _fontSize, FontStyle.Regular);
                trailing = rtl[i] ? leading - w : leading + w;
            }
            boxes.Add((Math.Min(leading, trailing), Math.Max(leading, trailing)));
            i = next;
        }
        boxes.Sort();
        // Touching boxes are drawn as one rectangle.
        var k = 0;
        while (k < boxes.Count)
        {
            var (from, to) = boxes[k++];
            while (k < boxes.Count && boxes[k].From <= to + 0.01f) to = Math.Max(to, boxes[k++].To);
            list.FillRect(new RectF(left + from, y, to - from, lh), SelectionColor, Name);
        }
    }

    private static bool IsShownMarkAt(string shown, int i) =>
        System.Text.Rune.DecodeFromUtf16(shown.AsSpan(i), out var rune, out _) == System.Buffers.OperationStatus.Done
        && GlyphLayout.IsCombiningMark(rune);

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
        f.SelectionColor = SelectionColor;
    }
}
