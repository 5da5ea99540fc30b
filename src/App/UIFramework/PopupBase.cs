namespace UIFramework;

/// <summary>
/// A popup: active while it is visible. <see cref="Deactivate"/> leaves it visible, since each popup
/// hides itself from its own close handler.
/// </summary>
public class PopupBase : PanelBase
{
    public PopupBase(string? name = null) : base(name) { }

    public override bool IsActive => ActiveSelf;

    public override void Activate()
    {
        base.Activate();
        SetActive(true);
    }

    public override void OnBackKeyPressed()
    {
        base.OnBackKeyPressed();
        Deactivate();
    }
}
