using PanelDiary.Engine;

namespace UIFramework;

/// <summary>
/// A screen or popup. Panels exist from the start; the registries show and hide them and tell them
/// through <see cref="OnShow"/> and <see cref="OnHide"/> at the end of the frame of the change.
/// </summary>
public class PanelBase : UIBehaviour
{
    private bool _isActive;

    public PanelBase() : this(null) { }

    public PanelBase(string? name) : base(name)
    {
        // Tab moves among the fields of one screen or popup, never into another.
        FocusScope = true;
    }

    /// <summary>Whether the panel counts as shown.</summary>
    public virtual bool IsActive => _isActive;

    public virtual void Init() { }

    public virtual void Activate() => _isActive = true;

    public virtual void Deactivate() => _isActive = false;

    /// <summary>Runs at the end of the frame in which the panel was shown.</summary>
    public virtual void OnShow() { }

    /// <summary>Runs at the end of the frame in which the panel was hidden.</summary>
    public virtual void OnHide() { }

    /// <summary>A button of the panel was pressed; <paramref name="button"/> is its interface object.</summary>
    public virtual void OnButtonClick(object button) { }

    public virtual void OnBackKeyPressed() => Debug.Log("On Back Key - " + GetType().Name);

    /// <summary>Every button of the panel calls this: hands the currently selected object (the pressed button) to <see cref="OnButtonClick"/>.</summary>
    public void OnButtonEventReceived()
    {
        var selected = CurrentLoop?.CurrentSelected;
        if (selected == null)
        {
            Debug.LogWarning($"{GetType().Name}: a button event arrived with no selected object");
            return;
        }
        OnButtonClick(selected);
    }

    /// <summary>Hides the panel at once, without notification (the registries' hide-all).</summary>
    internal void HideDirectly()
    {
        _isActive = false;
        SetActive(false);
    }
}
