/*
 * Supplies panels that record their life-cycle callbacks in one ProbeLog, so tests can compare the
 * exact order across panels. The concrete classes only pass their own type name to the base, which
 * puts it in front of its entries.
 */
using UIFramework;

namespace PanelDiary.App.Tests.Shell;

/// <summary>What probe panels were told, in order, as "Name.Event".</summary>
public sealed class ProbeLog
{
    public List<string> Events { get; } = new();
    public void Add(string e) => Events.Add(e);
}

public abstract class ProbeScreen(ProbeLog log, string name) : ScreenBase(name)
{
    public override void Init() => log.Add(Name + ".Init");
    /// <summary>
    /// Records the visibility at delivery, not at the call that caused it: a screen shown and
    /// hidden before the callbacks run logs OnShow(hidden).
    /// </summary>
    public override void OnShow() => log.Add($"{Name}.OnShow({(ActiveSelf ? "visible" : "hidden")})");
    public override void OnHide() => log.Add($"{Name}.OnHide({(ActiveSelf ? "visible" : "hidden")})");
}

public sealed class ScreenOne(ProbeLog log) : ProbeScreen(log, nameof(ScreenOne));
public sealed class ScreenTwo(ProbeLog log) : ProbeScreen(log, nameof(ScreenTwo));
public sealed class ScreenThree(ProbeLog log) : ProbeScreen(log, nameof(ScreenThree));

public abstract class ProbePopup(ProbeLog log, string name) : PopupBase(name)
{
    public override void Init() => log.Add(Name + ".Init");
    /// <summary>
    /// Popup entries carry no visibility suffix, so tests match them as plain "Name.OnShow".
    /// </summary>
    public override void OnShow() => log.Add(Name + ".OnShow");
    public override void OnHide() => log.Add(Name + ".OnHide");

    /// <summary>What a popup's own close handler does.</summary>
    public void HideItself() => SetActive(false);
}

public sealed class PopupOne(ProbeLog log) : ProbePopup(log, nameof(PopupOne));
public sealed class PopupTwo(ProbeLog log) : ProbePopup(log, nameof(PopupTwo));
