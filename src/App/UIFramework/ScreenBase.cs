/*
 * Moves the base's active flag and the object's visibility together, whichever of the two switches
 * is called.
 */
namespace UIFramework;

/// <summary>A full-screen panel: visible exactly while it is active.</summary>
public class ScreenBase : PanelBase
{
    public ScreenBase(string? name = null) : base(name) { }

    public override void Activate()
    {
        base.Activate();
        SetActive(true);
    }

    public override void Deactivate()
    {
        base.Deactivate();
        SetActive(false);
    }

    public override void OnBackKeyPressed()
    {
        base.OnBackKeyPressed();
        // Hides the screen at once, but nothing on this path queues OnHide.
        Deactivate();
    }
}
