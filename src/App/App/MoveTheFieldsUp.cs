using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>
/// Keeps a field of a form clear of the on-screen keyboard: while a field in the lower half of the
/// canvas is selected, the form's container (placed by its anchors) moves up so the field sits at the middle.
/// </summary>
public class MoveTheFieldsUp : CustomBehaviour
{
    private readonly UIObject _itemsContainer;
    private readonly InputField _inputField;
    private Anchors? _home;

    public MoveTheFieldsUp(UIObject itemsContainer, InputField inputField) : base(nameof(MoveTheFieldsUp))
    {
        _itemsContainer = itemsContainer;
        _inputField = inputField;
        _inputField.OnSelect += OnSelected;
        _inputField.OnDeselect += OnDeselected;
        _inputField.OnEndEdit += OnDeselected;
    }

    public bool IsMovedUp { get; private set; }

    /// <summary>How far the container was moved up, in canvas units.</summary>
    public float DifferenceFromCenter { get; private set; }

    private void OnSelected(string _)
    {
        if (IsMovedUp) return;
        var canvasHeight = _inputField.Root?.CanvasHeight ?? 800;
        // Measured from the bottom of the canvas, as the height above the keyboard is.
        var fieldHeightAboveBottom = canvasHeight - _inputField.Rect.CenterY;
        var d = canvasHeight / 2 - fieldHeightAboveBottom;
        if (d <= 0) return;
        _home = _itemsContainer.Anchor;
        _itemsContainer.Anchor = _home.Value.Offset(0, -d);
        DifferenceFromCenter = d;
        IsMovedUp = true;
    }

    private void OnDeselected(string _)
    {
        if (!IsMovedUp) return;
        if (_home is { } home) _itemsContainer.Anchor = home;
        IsMovedUp = false;
    }

    protected override void OnDestroyed()
    {
        _inputField.OnSelect -= OnSelected;
        _inputField.OnDeselect -= OnDeselected;
        _inputField.OnEndEdit -= OnDeselected;
        base.OnDestroyed();
    }
}
