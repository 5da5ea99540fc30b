using PanelDiary.App;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace UIFramework;

/// <summary>An interface component that keeps its rectangle, image and text once looked up.</summary>
public class UIBehaviour : CustomBehaviour
{
    private ImageView? _image;
    private TextLabel? _text;

    public UIBehaviour() : this(null) { }

    public UIBehaviour(string? name) : base(name) { }

    /// <summary>The rectangle from the last layout.</summary>
    public RectF RectTransform => Rect;

    /// <summary>The first image of the component's subtree (looked up once).</summary>
    public ImageView? Image => _image is { IsDestroyed: false } ? _image : _image = GetComponentInChildren<ImageView>(includeInactive: true);

    /// <summary>The first text of the component's subtree (looked up once).</summary>
    public TextLabel? TextComponent => _text is { IsDestroyed: false } ? _text : _text = GetComponentInChildren<TextLabel>(includeInactive: true);
}
