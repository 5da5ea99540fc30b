/*
 * Draws a check box with a caption and keeps its on/off state, alone or as one of a group. Clicks,
 * IsOn and SetIsOnWithoutNotify all end in Set, which stores the value, has the group switch off
 * its other toggles, then raises the event. The group only holds a list of its toggles, so Group,
 * OnDestroy and the clone steps must keep that list in step with _group. Text and size changes
 * rebuild the caption, which the layout methods and Draw then measure and paint.
 */
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.Text;

namespace PanelDiary.Engine.UI;

/// <summary>
/// A check box with an optional caption drawn beside it. A click flips <see cref="IsOn"/>; in a
/// <see cref="Group"/> turning one on turns the others off first (each raising its own change event).
/// </summary>
public class Toggle : UIObject, IClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private readonly TextBlock _caption = new();
    private string _text = string.Empty;
    private float _fontSize = 18;

    public Toggle() : this(string.Empty) { }

    public Toggle(string name, string text = "") : base(name)
    {
        // Without this HitTest would pass over the toggle and return whatever lies beneath.
        RaycastTarget = true;
        Text = text;
    }

    public event Action<bool>? OnValueChanged;

    /// <summary>Removes every handler of <see cref="OnValueChanged"/>.</summary>
    public void RemoveAllListeners() => OnValueChanged = null;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// The silence extends to the group: toggles switched off as a result raise no event either.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group == null) return;
            _group.Register(this);
            // A toggle that joins while on wins: the others go off with their events, while this
            // one's state and event are untouched.
            if (_isOn) _group.NotifyOn(this, notify: true);
        }
    }

    /// <summary>Caption beside the box (rich text).</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            _caption.Set(_text, true, _fontSize, FontStyle.Regular);
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            // Rejected before the field changes, so a bad size leaves the old caption intact.
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), $"Font size {value} of '{Name}' is not positive");
            _fontSize = value;
            _caption.Set(_text, true, _fontSize, FontStyle.Regular);
        }
    }

    public float BoxSize { get; set; } = 22;
    public Color TextColor { get; set; } = Color.Black;
    public Color BoxColor { get; set; } = Color.White;
    public Color CheckColor { get; set; } = new(60, 120, 220);
    public Color OutlineColor { get; set; } = new(120, 120, 120);

    public override string? DisplayText => _text.Length == 0 ? null : _caption.Plain;

    private void Set(bool value, bool notify)
    {
        // An unchanged value stops here, so setting the same state twice raises no second event.
        if (_isOn == value) return;
        // Stored before the group is told, so handlers of the toggles being switched off already
        // see this one on.
        _isOn = value;
        if (value && _group != null) _group.NotifyOn(this, notify);
        if (notify) OnValueChanged?.Invoke(value);
    }

    void IClickHandler.OnPointerClick(float x, float y) => OnClick();

    /// <summary>Runs on a click: flips the toggle unless its group must keep one on.</summary>
    protected virtual void OnClick()
    {
        // Only clicks are held back here; code can still set IsOn to false and leave the group
        // with none on.
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    protected override void OnDestroy() => _group?.Unregister(this);

    protected override void OnCloned(CloneMap map)
    {
        // A group copied along with the toggle takes the copy; a group outside keeps it.
        var group = map.Get(_group);
        // CopyTo has already registered the copy with the original group, so a move must take it
        // off that list first.
        if (group == _group) return;
        _group?.Unregister(this);
        _group = group;
        _group?.Register(this);
    }

    private ITextMeasurer? Measurer => Loop?.TextMeasurer ?? FrameLoop.Current?.TextMeasurer;

    public override float GetPreferredWidth()
    {
        var m = Measurer;
        // Without a measurer or text only the box counts; otherwise a 50 wide caption gives 22 + 8
        // + 50 = 80 plus padding.
        var text = m == null || _text.Length == 0 ? 0 : 8 + _caption.PreferredWidth(m);
        return BoxSize + text + Padding.Horizontal;
    }

    public override float GetPreferredHeight(float width)
    {
        var m = Measurer;
        var text = m == null || _text.Length == 0 ? 0 : _caption.Height(m, Math.Max(0, width - BoxSize - 8 - Padding.Horizontal), true);
        return Math.Max(BoxSize, text) + Padding.Vertical;
    }

    protected override void Draw(DrawList list)
    {
        var inner = Padding.Deflate(Rect);
        // Centres the box within at most three box heights, so it stays near the top of a tall
        // toggle: with size 22, height 40 puts it 9 down, and height 66 or more 22 down.
        var box = new RectF(inner.X, inner.Y + Math.Max(0, (Math.Min(inner.Height, 3 * BoxSize) - BoxSize) / 2), BoxSize, BoxSize);
        list.FillRect(box, BoxColor, Name);
        list.StrokeRect(box, OutlineColor, 1, Name);
        if (_isOn) list.FillRect(new RectF(box.X + 5, box.Y + 5, box.Width - 10, box.Height - 10), CheckColor, Name);
        var m = Measurer;
        if (m == null || _text.Length == 0) return;
        var textRect = new RectF(box.Right + 8, inner.Y, Math.Max(0, inner.Right - box.Right - 8), inner.Height);
        _caption.Draw(list, m, textRect, true, TextAlign.Left, VerticalAlign.Middle, TextColor, Name);
    }

    protected override void CopyTo(UIObject target)
    {
        base.CopyTo(target);
        var t = (Toggle)target;
        t.FontSize = FontSize;
        t.Text = _text;
        // Set through the field, so copying raises no change event.
        t._isOn = _isOn;
        t.BoxSize = BoxSize;
        t.TextColor = TextColor;
        t.BoxColor = BoxColor;
        t.CheckColor = CheckColor;
        t.OutlineColor = OutlineColor;
        // The copy joins the same group as it is, without switching the original off.
        t._group = _group;
        _group?.Register(t);
    }
}
