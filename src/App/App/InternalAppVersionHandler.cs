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
    // The overlay's place and size are given in pixels of a phone screen 1080 pixels wide; the 450-unit
    // canvas scales them, so the line sits under the content (over the tab bar's lower edge) instead of
    // covering the tab labels at full phone size.
    public const float ReferenceScreenWidth = 1080;
    public const float X = 20;
    public const float BottomOffset = 40;
    public const float LabelWidth = 500;
    public const float LabelHeight = 20;
    public const float FontSize = 30;

    private readonly TextLabel _label;
    private AvailableEnvs? _shownEnvironment;
    private bool _shown;

    public InternalAppVersionHandler(BuildConfig buildConfig) : base(nameof(InternalAppVersionHandler))
    {
        BuildConfig = buildConfig ?? throw new ArgumentNullException(nameof(buildConfig));
        Anchor = Anchors.Fill();
        var scale = Scale;
        _label = AddChild(new TextLabel(LabelName)
        {
            // The black, bold, 30-point style, at x 20, y (screen height - 40), 500 x 20 (phone pixels).
            Color = Color.Black,
            Style = FontStyle.Bold,
            FontSize = FontSize * scale,
            WordWrap = false,
            RichText = false,
            Anchor = new Anchors(0, 1, 0, 1, X * scale, -BottomOffset * scale, -(X + LabelWidth) * scale, (BottomOffset - LabelHeight) * scale),
        });
        Refresh();
    }

    public BuildConfig BuildConfig { get; }

    /// <summary>Canvas units per phone pixel.</summary>
    public static float Scale => 450f / ReferenceScreenWidth;

    public string Text => _label.Text;

    /// <summary>Puts the overlay on top of <paramref name="root"/>'s other children.</summary>
    public static InternalAppVersionHandler Create(UIObject root, BuildConfig buildConfig)
    {
        ArgumentNullException.ThrowIfNull(root);
        return root.AddChild(new InternalAppVersionHandler(buildConfig));
    }

    protected override void Update(float deltaTime) => Refresh();

    // Runs every frame: the text is built only when the active environment changes.
    private void Refresh()
    {
        if (BuildConfig.IsProductionBuild)
        {
            if (_label.ActiveSelf) _label.SetActive(false);
            return;
        }
        var env = Settings.Instance?.ActiveEndPoint;
        if (_shown && ReferenceEquals(env, _shownEnvironment)) return;
        _shown = true;
        _shownEnvironment = env;
        var text = "v" + BuildConfig.internalAppVersion;
        if (env != null) text += " [Env : " + env.name + " ]";
        _label.Text = text;
    }
}
