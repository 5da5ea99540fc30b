using PanelDiary.App;
using PanelDiary.Engine;

namespace UIFramework;

/// <summary>
/// A registry of panels of one kind. Panels are created once, live under the registry and are only
/// shown and hidden; their <see cref="PanelBase.OnShow"/> / <see cref="PanelBase.OnHide"/> are queued on
/// the frame loop's end-of-frame queue, so a panel hidden in the frame of its showing still gets both.
/// </summary>
public class UIAbstractFactory<T> : UIBehaviour where T : PanelBase
{
    private readonly string _kind;

    public UIAbstractFactory(string? name, string kind) : base(name)
    {
        _kind = kind;
    }

    /// <summary>Every panel of this kind, in configured order.</summary>
    public T[] AllPanels { get; private set; } = [];

    /// <summary>Takes the panels, puts them under the registry, calls <see cref="PanelBase.Init"/> on each in order, then <see cref="Init"/>.</summary>
    public void StartUp(IEnumerable<T> panels)
    {
        AllPanels = panels.ToArray();
        foreach (var panel in AllPanels)
            if (panel.Parent != this) AddChild(panel);
        foreach (var panel in AllPanels)
            panel.Init();
        Init();
    }

    public virtual void Init() { }

    /// <summary>The first panel of type <typeparamref name="TPanel"/>, or null.</summary>
    public TPanel? GetPanel<TPanel>() where TPanel : T
    {
        foreach (var panel in AllPanels)
            if (panel is TPanel typed) return typed;
        return null;
    }

    protected TPanel? Require<TPanel>() where TPanel : T
    {
        var panel = GetPanel<TPanel>();
        if (panel == null) Debug.LogError($"{_kind} {typeof(TPanel).Name} is not registered");
        return panel;
    }

    protected void ScheduleOnShow(PanelBase panel) => RequireLoop().AtEndOfFrame(panel.OnShow);

    protected void ScheduleOnHide(PanelBase panel) => RequireLoop().AtEndOfFrame(panel.OnHide);

    private FrameLoop RequireLoop() =>
        CurrentLoop ?? throw new InvalidOperationException($"The {_kind.ToLowerInvariant()} registry has no frame loop to run OnShow/OnHide on");
}
