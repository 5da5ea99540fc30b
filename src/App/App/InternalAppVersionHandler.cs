using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>
/// The build overlay: over everything else, unless this is a production build, the version and the
/// active environment ("v1.2.3 [Env : Local ]") as one small line in the top right corner, refreshed
/// every frame. The corner above the screens' top bars holds no control on any screen, and the line is
/// white on a translucent dark backing, so it reads on the dark-blue start screens and the light ones alike.
/// </summary>
public class InternalAppVersionHandler : CustomBehaviour
{
    public const string LabelName = "Lbl-BuildVersion";
    public const string BackingName = "Img-BuildVersion";
    public const float FontSize = 9;
    /// <summary>Distance of the backing from the canvas's top and right edges.</summary>
    public const float Margin = 1;
    public const float PaddingX = 4;
    public const float PaddingY = 1;
    public static readonly Color TextColor = Color.White;
    public static readonly Color BackingColor = new(0, 0, 0, 150);

    private readonly Panel _backing;
    private readonly TextLabel _label;
    private AvailableEnvs? _shownEnvironment;
    private bool _shown;
    private string? _measuredFor;

    public InternalAppVersionHandler(BuildConfig buildConfig) : base(nameof(InternalAppVersionHandler))
    {
        BuildConfig = buildConfig ?? throw new ArgumentNullException(nameof(buildConfig));
        Anchor = Anchors.Fill();
        _backing = AddChild(new Panel(BackingName) { BackgroundColor = BackingColor, RaycastTarget = false });
        _label = _backing.AddChild(new TextLabel(LabelName)
        {
            Color = TextColor,
            Style = FontStyle.Bold,
            FontSize = FontSize,
            WordWrap = false,
            RichText = false,
            RaycastTarget = false,
            Anchor = Anchors.Fill(new Thickness(PaddingX, PaddingY)),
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

    // Runs every frame: the text is built only when the active environment changes.
    private void Refresh()
    {
        if (BuildConfig.IsProductionBuild)
        {
            if (_backing.ActiveSelf) _backing.SetActive(false);
            return;
        }
        var env = Services.Settings?.ActiveEndPoint;
        if (!_shown || !ReferenceEquals(env, _shownEnvironment))
        {
            _shown = true;
            _shownEnvironment = env;
            var text = "v" + BuildConfig.internalAppVersion;
            if (env != null) text += " [Env : " + env.name + " ]";
            _label.Text = text;
            _measuredFor = null;
        }
        FitBacking();
    }

    // The backing hugs the text; it is measured again only when the text changes or the overlay joins a tree.
    private void FitBacking()
    {
        var measurer = Loop?.TextMeasurer;
        if (measurer == null || ReferenceEquals(_measuredFor, _label.Text)) return;
        _measuredFor = _label.Text;
        var width = measurer.MeasureWidth(_label.Text, FontSize, FontStyle.Bold) + 2 * PaddingX;
        var height = measurer.LineHeight(FontSize) + 2 * PaddingY;
        _backing.Anchor = new Anchors(1, 0, 1, 0, -(Margin + width), Margin, Margin, -(Margin + height));
    }

    /// <summary>Where the overlay's line and backing sit on the canvas (empty when hidden).</summary>
    public RectF Area => _backing.ActiveInHierarchy ? _backing.Rect : default;
}
