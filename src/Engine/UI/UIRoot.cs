using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.UI;

/// <summary>
/// The top of the interface tree: the logical canvas (450 x 800 by default) and, above every other
/// child, the <see cref="Overlay"/> layer where drop-down lists open. The overlay is drawn last and hit first.
/// </summary>
public sealed class UIRoot : UIObject
{
    private bool _reordering;

    internal UIRoot(FrameLoop loop) : base("Root")
    {
        Loop = loop;
        Overlay = new UIObject("Overlay");
        AddChild(Overlay);
        RefreshActiveState();
    }

    /// <summary>The frame loop that owns this tree.</summary>
    public new FrameLoop Loop { get; }

    public override UIRoot? Root => this;

    public float CanvasWidth { get; set; } = 450;
    public float CanvasHeight { get; set; } = 800;

    /// <summary>The colour behind everything.</summary>
    public Color Background { get; set; } = Color.White;

    /// <summary>The layer above all other children (drop-down lists, their blockers).</summary>
    public UIObject Overlay { get; }

    private protected override void OnChildrenChanged()
    {
        if (_reordering || Overlay == null || Children.Count == 0 || Children[^1] == Overlay) return;
        _reordering = true;
        try { Overlay.SetAsLastSibling(); }
        finally { _reordering = false; }
    }

    internal void LayoutRoot()
    {
        BeginLayoutPass();
        Arrange(new RectF(0, 0, CanvasWidth, CanvasHeight));
    }

    internal void BuildDrawListRoot(DrawList list) => BuildDrawList(list, new RectF(0, 0, CanvasWidth, CanvasHeight));

    protected override UIObject CreateClone() => throw new InvalidOperationException("The root cannot be cloned");
}
