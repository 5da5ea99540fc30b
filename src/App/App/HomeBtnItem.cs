using PanelDiary.App.L10n;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>
/// One tab of the tab bar: a button with a picture and a caption. <see cref="Pressed"/> shows the pressed
/// picture (the tab is the selected one), <see cref="Released"/> the released one.
/// </summary>
public class HomeBtnItem : CustomBehaviour
{
    private readonly ImageView _holder;
    private readonly Texture _pressedImg;
    private readonly Texture _releasedImg;
    private readonly TextLabel _caption;

    public HomeBtnItem(string buttonName, string caption, LabelType captionLabel, Texture pressedImg, Texture releasedImg)
        : base("Item-" + buttonName)
    {
        _pressedImg = pressedImg;
        _releasedImg = releasedImg;
        Button = AddChild(new Button(buttonName)
        {
            BackgroundColor = Color.Transparent,
            PressedColor = AppTheme.Quiet,
            DisabledColor = Color.Transparent,
            ChildLayout = ChildLayout.Vertical,
            CrossAlignment = Align.Center,
            MainAlignment = Align.Center,
            Padding = new Thickness(2, 6, 2, 4),
            Spacing = 3,
        });
        _holder = Button.AddChild(new ImageView("Img-Holder")
        {
            Texture = releasedImg,
            Width = TabIcons.Size,
            Height = TabIcons.Size,
            RaycastTarget = false,
        });
        _caption = Button.AddChild(LabelBinder.Bind(AppTheme.Label("Lbl-Tab", caption, 12, FontStyle.Regular, TextAlign.Center,
            AppTheme.MutedText), captionLabel));
        _caption.WordWrap = false;
    }

    /// <summary>The tab's button; its object name tells the tabs apart.</summary>
    public Button Button { get; }

    /// <summary>True while the pressed picture is shown.</summary>
    public bool IsPressed => ReferenceEquals(_holder.Texture, _pressedImg);

    public TextLabel Caption => _caption;

    public void Pressed()
    {
        _holder.Texture = _pressedImg;
        _caption.Color = AppTheme.Primary;
    }

    public void Released()
    {
        _holder.Texture = _releasedImg;
        _caption.Color = AppTheme.MutedText;
    }
}
