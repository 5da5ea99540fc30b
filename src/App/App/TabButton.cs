using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>
/// A tab header inside a view (the rewards view's vouchers and codes): a caption with a bar under it.
/// <see cref="View"/> marks it as the open tab, <see cref="Hide"/> as a closed one.
/// </summary>
public class TabButton : CustomBehaviour
{
    private readonly UIObject _indicator;
    private readonly TextLabel _label;

    public TabButton(string buttonName, string text) : base("Tab-" + buttonName)
    {
        Button = AddChild(new Button(buttonName)
        {
            BackgroundColor = Color.Transparent,
            PressedColor = AppTheme.Quiet,
            DisabledColor = Color.Transparent,
        });
        _label = Button.AddChild(AppTheme.Label("Lbl-Tab", text, AppTheme.BodySize, FontStyle.Bold, TextAlign.Center, AppTheme.MutedText));
        _label.VerticalAlignment = VerticalAlign.Middle;
        _indicator = Button.AddChild(new Panel("Img-Indicator") { BackgroundColor = AppTheme.Primary, Anchor = Anchors.Bottom(3) });
        _indicator.RaycastTarget = false;
        _indicator.SetActive(false);
    }

    public Button Button { get; }

    public TextLabel Label => _label;

    public bool IsShown => _indicator.ActiveSelf;

    /// <summary>Shows the indicator and gives the caption <paramref name="showColor"/>.</summary>
    public void View(Color showColor)
    {
        _indicator.SetActive(true);
        _label.Color = showColor;
    }

    /// <summary>Hides the indicator and gives the caption <paramref name="hideColor"/>.</summary>
    public void Hide(Color hideColor)
    {
        _indicator.SetActive(false);
        _label.Color = hideColor;
    }
}
