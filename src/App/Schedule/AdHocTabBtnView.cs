using PanelDiary.App.L10n;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Schedule;

/// <summary>One header of the ad-hoc tab: its caption, with a marker under it while it is the open one.</summary>
public class AdHocTabBtnView : CustomBehaviour
{
    private readonly Panel _indicator;
    private readonly TextLabel _label;
    private readonly Button _button;
    private string _caption;

    public AdHocTabBtnView(string name, string caption, LabelType? label) : base(name + "View")
    {
        _caption = caption;
        Height = 44;
        Width = Size.Stretch();
        _button = AddChild(new Button(name, caption) { BackgroundColor = Color.Transparent, PressedColor = AppTheme.Quiet, Anchor = Anchors.Fill() });
        _label = _button.Label!;
        _label.FontSize = AppTheme.BodySize;
        _label.Style = FontStyle.Bold;
        if (label is { } type) LabelBinder.Bind(_label, type);
        _indicator = AddChild(new Panel("Img-TabIndicator") { BackgroundColor = AppTheme.Primary, Anchor = Anchors.Bottom(3), RaycastTarget = false });
    }

    public Button Button => _button;
    public TextLabel Label => _label;
    public bool IndicatorShown => _indicator.ActiveSelf;

    /// <summary>The open header: marker shown, caption in <paramref name="showColor"/>.</summary>
    public void View(Color showColor)
    {
        _indicator.SetActive(true);
        _label.Color = showColor;
    }

    /// <summary>A closed header: no marker, caption in <paramref name="hideColor"/>.</summary>
    public void Hide(Color hideColor)
    {
        _indicator.SetActive(false);
        _label.Color = hideColor;
    }

    /// <summary>
    /// The caption followed by a blank and the count in parentheses. The count replaces the one shown
    /// before, so a list shown again does not pile counts up.
    /// </summary>
    public void SetCount(int count)
    {
        var current = _label.Text;
        var open = current.LastIndexOf(" (", StringComparison.Ordinal);
        if (open >= 0 && current.EndsWith(')')) current = current[..open];
        if (current.Length > 0) _caption = current;
        _label.Text = _caption + string.Format(System.Globalization.CultureInfo.InvariantCulture, " ({0})", count);
    }
}
