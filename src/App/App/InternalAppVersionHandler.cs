using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>
/// The build overlay: over everything else, unless this is a production build, the version and the
/// active environment ("v1.2.3 [Env : Local ]") near the bottom-left corner, refreshed every frame.
/// </summary>
public class InternalAppVersionHandler : CustomBehaviour
{
    public const string LabelName = "Lbl-BuildVersion";
    public const float X = 20;
    public const float BottomOffset = 40;
    public const float LabelWidth = 500;
    public const float LabelHeight = 20;
    public const float FontSize = 30;

    private readonly TextLabel _label;

    public InternalAppVersionHandler(BuildConfig buildConfig) : base(nameof(InternalAppVersionHandler))
    {
        BuildConfig = buildConfig ?? throw new ArgumentNullException(nameof(buildConfig));
        Anchor = Anchors.Fill();
        _label = AddChild(new TextLabel(LabelName)
        {
            // The black, bold, 30-point style, at x 20, y (screen height - 40), 500 x 20.
            Color = Color.Black,
            Style = FontStyle.Bold,
            FontSize = FontSize,
            WordWrap = false,
            RichText = false,
            Anchor = new Anchors(0, 1, 0, 1, X, -BottomOffset, -(X + LabelWidth), BottomOffset - LabelHeight),
        });
        Refresh();
    }

    public BuildConfig BuildConfig { get; }

    public string Text => _label.Text;

    /// <summary>Puts the overlay on top of <paramref name="root"/>'s other children.</summary>
    public static InternalAppVersionHandler Create(UIObject root, BuildConfig buildConfig)
    {
        ArgumentNullException.ThrowIfNull(root);
        return root.AddChild(new InternalAppVersionHandler(buildConfig));
    }

    protected override void Update(float deltaTime) => Refresh();

    private void Refresh()
    {
        if (BuildConfig.IsProductionBuild)
        {
            _label.SetActive(false);
            return;
        }
        var text = "v" + BuildConfig.internalAppVersion;
        var env = Settings.Instance?.ActiveEndPoint;
        if (env != null) text += " [Env : " + env.name + " ]";
        if (_label.Text != text) _label.Text = text;
    }
}
