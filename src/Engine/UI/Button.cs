using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.UI;

/// <summary>
/// A pressable rectangle. A click (pointer down and up on it) makes it the loop's
/// <see cref="FrameLoop.CurrentSelected"/> and raises <see cref="Clicked"/>. Its caption is an optional
/// <see cref="TextLabel"/> child; <see cref="Text"/> reads and writes it (creating one when needed).
/// </summary>
public class Button : UIObject, IClickHandler, IPointerPressHandler
{
    public Button() : this(string.Empty) { }

    public Button(string name, string? text = null) : base(name)
    {
        RaycastTarget = true;
        if (text != null) Text = text;
    }

    public event Action? Clicked;

    public Color BackgroundColor { get; set; } = new(230, 230, 230);
    public Color PressedColor { get; set; } = new(200, 200, 200);
    public Color DisabledColor { get; set; } = new(240, 240, 240);
    public Texture? BackgroundImage { get; set; }
    public Color OutlineColor { get; set; } = Color.Transparent;

    /// <summary>True between pointer down and up on this button.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The first label among the descendants (the caption), if any.</summary>
    public TextLabel? Label => GetComponentInChildren<TextLabel>(includeInactive: true);

    /// <summary>The caption's text; setting it creates a centred caption label when there is none.</summary>
    public string Text
    {
        get => Label?.Text ?? string.Empty;
        set
        {
            var label = Label;
            if (label == null)
            {
                label = new TextLabel("Text") { Alignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle };
                AddChild(label);
            }
            label.Text = value;
        }
    }

    public override string? DisplayText => null;

    /// <summary>Removes every handler of <see cref="Clicked"/>.</summary>
    public void RemoveAllListeners() => Clicked = null;

    /// <summary>Clicks the button from code: it becomes the selected object and <see cref="Clicked"/> runs.</summary>
    public void Press()
    {
        var loop = Loop ?? FrameLoop.Current;
        if (loop != null) loop.CurrentSelected = this;
        Clicked?.Invoke();
    }

    void IClickHandler.OnPointerClick(float x, float y) => OnClick();

    /// <summary>Runs on a click; raises <see cref="Clicked"/>.</summary>
    protected virtual void OnClick() => Clicked?.Invoke();

    void IPointerPressHandler.OnPointerDown(float x, float y) => IsPressed = true;

    void IPointerPressHandler.OnPointerUp(float x, float y) => IsPressed = false;

    protected override void OnDisable() => IsPressed = false;

    protected override void Draw(DrawList list)
    {
        var color = !InteractableInHierarchy ? DisabledColor : IsPressed ? PressedColor : BackgroundColor;
        if (BackgroundImage != null) list.Image(Rect, BackgroundImage, color, 0, Name);
        else if (color.A > 0) list.FillRect(Rect, color, Name);
        if (OutlineColor.A > 0) list.StrokeRect(Rect, OutlineColor, 1, Name);
    }

    protected override void CopyTo(UIObject target)
    {
        base.CopyTo(target);
        var b = (Button)target;
        b.BackgroundColor = BackgroundColor;
        b.PressedColor = PressedColor;
        b.DisabledColor = DisabledColor;
        b.BackgroundImage = BackgroundImage;
        b.OutlineColor = OutlineColor;
    }
}
