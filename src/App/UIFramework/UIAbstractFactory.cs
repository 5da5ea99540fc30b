using PanelDiary.App;
using PanelDiary.Engine;

namespace UIFramework;

/// <summary>
/// A registry of panels of one kind. Panels are created once, live under the registry and are only
/// shown and hidden; their <see cref="PanelBase.OnShow"/> / <see cref="PanelBase.OnHide"/> are queued on
/// the frame loop's end-of-frame queue, so a panel hidden in the frame of its showing still gets both.
/// Panels may also be registered to be made later (<see cref="StartUp"/>'s <c>later</c>): one is made
/// when it is first asked for, when <see cref="AllPanels"/> is read, or by <see cref="MakeNextLater"/>,
/// and takes its configured place among the others.
/// </summary>
public class UIAbstractFactory<T> : UIBehaviour where T : PanelBase
{
    private readonly string _kind;

    public UIAbstractFactory(string? name, string kind) : base(name)
    {
        _kind = kind;
    }

    private List<T> _panels = [];
    // Configured position of each panel, made or not: where a panel made later goes among the others.
    private readonly Dictionary<T, int> _positions = new(ReferenceEqualityComparer.Instance);
    private readonly List<LaterPanel> _later = [];
    private readonly List<(Type Type, Action<T> Then)> _whenMade = [];

    /// <summary>A panel registered to be made on first use: its configured position, its type and how it is made.</summary>
    public sealed record LaterPanel(int Position, Type Type, Func<T> Make);

    /// <summary>Every panel of this kind, in configured order; the ones registered for later are made first.</summary>
    public T[] AllPanels
    {
        get
        {
            while (_later.Count > 0) Make(_later[0]);
            return [.. _panels];
        }
    }

    /// <summary>The panels made so far, in configured order (none is made by reading this).</summary>
    public IReadOnlyList<T> MadePanels => _panels;

    /// <summary>How many registered panels are not made yet.</summary>
    public int LaterCount => _later.Count;

    /// <summary>
    /// Takes the panels, puts them under the registry, calls <see cref="PanelBase.Init"/> on each in order, then <see cref="Init"/>.
    /// </summary>
    /// <param name="panels">The panels made now, in configured order.</param>
    /// <param name="positions">Their configured positions (by default 0, 1, 2, ...).</param>
    /// <param name="later">Panels made on first use, with their configured positions.</param>
    public void StartUp(IEnumerable<T> panels, IReadOnlyList<int>? positions = null, IEnumerable<LaterPanel>? later = null)
    {
        _panels = panels.ToList();
        for (var i = 0; i < _panels.Count; i++) _positions[_panels[i]] = positions?[i] ?? i;
        if (later != null) _later.AddRange(later.OrderBy(l => l.Position));
        foreach (var panel in _panels)
            if (panel.Parent != this) AddChild(panel);
        foreach (var panel in _panels.ToArray())
            panel.Init();
        Init();
    }

    /// <summary>Makes the first panel registered for later, if any; true when more are left.</summary>
    public bool MakeNextLater()
    {
        if (_later.Count > 0) Make(_later[0]);
        return _later.Count > 0;
    }

    /// <summary>Runs <paramref name="then"/> on the panel of type <typeparamref name="TPanel"/> now if it is made, else once it is made.</summary>
    public void WhenMade<TPanel>(Action<TPanel> then) where TPanel : T
    {
        foreach (var panel in _panels)
        {
            if (panel is not TPanel typed) continue;
            then(typed);
            return;
        }
        _whenMade.Add((typeof(TPanel), p => then((TPanel)p)));
    }

    public virtual void Init() { }

    /// <summary>The first panel of type <typeparamref name="TPanel"/> (made now if it was registered for later), or null.</summary>
    public TPanel? GetPanel<TPanel>() where TPanel : T
    {
        foreach (var panel in _panels)
            if (panel is TPanel typed) return typed;
        foreach (var later in _later)
            if (typeof(TPanel).IsAssignableFrom(later.Type)) return (TPanel)Make(later);
        return null;
    }

    private T Make(LaterPanel later)
    {
        _later.Remove(later);
        var panel = later.Make();
        panel.SetActive(false);
        // In configured order: before the first made panel configured after it, or last.
        var index = _panels.FindIndex(p => _positions[p] > later.Position);
        if (index < 0) index = _panels.Count;
        var sibling = index < _panels.Count && _panels[index].Parent == this ? _panels[index].SiblingIndex : int.MaxValue;
        _panels.Insert(index, panel);
        _positions[panel] = later.Position;
        AddChild(panel);
        if (sibling != int.MaxValue) panel.SetSiblingIndex(sibling);
        Placed(panel);
        panel.Init();
        for (var i = 0; i < _whenMade.Count; i++)
        {
            if (!_whenMade[i].Type.IsInstanceOfType(panel)) continue;
            var then = _whenMade[i].Then;
            _whenMade.RemoveAt(i--);
            then(panel);
        }
        return panel;
    }

    /// <summary>Called when a panel made later has been put under the registry, before its <see cref="PanelBase.Init"/>.</summary>
    protected virtual void Placed(T panel) { }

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
