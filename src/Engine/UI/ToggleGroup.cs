namespace PanelDiary.Engine.UI;

/// <summary>
/// Keeps at most one of its toggles on. Without <see cref="AllowSwitchOff"/>, pressing the toggle that
/// is on leaves it on. The group is an object of the tree (often the toggles' container) but its
/// toggles may sit anywhere.
/// </summary>
public class ToggleGroup : UIObject
{
    private readonly List<Toggle> _toggles = new();

    public ToggleGroup() { }

    public ToggleGroup(string name) : base(name) { }

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.IsOn) return true;
        return false;
    }

    /// <summary>The toggles that are on (one at most, unless set from code while outside the group).</summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn).ToList();

    /// <summary>Turns every toggle off, each raising its change event.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToList())
        {
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToList())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    protected override void CopyTo(UIObject target)
    {
        base.CopyTo(target);
        ((ToggleGroup)target).AllowSwitchOff = AllowSwitchOff;
    }
}
