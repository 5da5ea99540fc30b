using System.Collections;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.Engine.UI;

// CreateClone makes a fresh instance of the runtime type: every object type keeps its constructors in a trimmed program.
/// <summary>
/// A named object of the interface tree. It is active in the hierarchy when it and every ancestor are
/// active and the chain reaches a <see cref="UIRoot"/>; <see cref="OnEnable"/> and <see cref="OnDisable"/>
/// run each time that changes (also through a parent). Layout gives it <see cref="Rect"/> in canvas
/// units every frame. Subclasses draw themselves in <see cref="Draw"/> and copy their fields in
/// <see cref="CopyTo"/> so that <see cref="Clone"/> makes a faithful deep copy.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
    | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicConstructors)]
public class UIObject
{
    // Each layout pass gets a number unique in the process; preferred sizes are remembered for one pass.
    private static int _layoutPassCounter;
    [ThreadStatic] private static int _layoutPass;

    private readonly List<UIObject> _children = new();
    private UIObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _started;
    private bool _destroyed;
    private int _prefPass = -1;
    private float _prefWidthFor;
    private float _prefHeight;
    private int _prefWidthPass = -1;
    private float _prefWidth;

    public UIObject() : this(string.Empty) { }

    public UIObject(string name)
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; set; }

    public UIObject? Parent => _parent;

    public IReadOnlyList<UIObject> Children => _children;

    public int ChildCount => _children.Count;

    public UIObject GetChild(int index) => _children[index];

    /// <summary>The root this object is attached to, or null while detached.</summary>
    public virtual UIRoot? Root => _parent?.Root;

    /// <summary>The frame loop of the tree this object is attached to.</summary>
    public FrameLoop? Loop => Root?.Loop;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed => _destroyed;

    /// <summary>When false the object and its children take no input (they still block what is beneath).</summary>
    public bool Interactable { get; set; } = true;

    public bool InteractableInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o.Interactable) return false;
            return true;
        }
    }

    /// <summary>Whether the pointer can hit this object itself (children are hit-tested regardless).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>
    /// Marks a screen or dialog: Tab and Shift+Tab move the keyboard focus among the input fields inside
    /// the nearest such ancestor (the whole tree when there is none).
    /// </summary>
    public bool FocusScope { get; set; }

    /// <summary>Runs each time the object becomes active in the hierarchy, after <see cref="OnEnable"/>.</summary>
    public event Action? Enabled;

    /// <summary>Runs each time the object stops being active in the hierarchy, after <see cref="OnDisable"/>.</summary>
    public event Action? Disabled;

    // ---- layout properties ----

    /// <summary>Width inside a stack (Auto: preferred along a horizontal stack, fill across a vertical one).</summary>
    public Size Width { get; set; } = Size.Auto;

    /// <summary>Height inside a stack (Auto: preferred along a vertical stack, fill across a horizontal one).</summary>
    public Size Height { get; set; } = Size.Auto;

    /// <summary>Placement when the parent does not stack its children, or when <see cref="IgnoreLayout"/> is set.</summary>
    public Anchors Anchor { get; set; } = Anchors.Fill();

    public ChildLayout ChildLayout { get; set; } = ChildLayout.Anchored;

    /// <summary>Space inside the edges before the children (stacks and anchored children alike).</summary>
    public Thickness Padding { get; set; }

    /// <summary>Space between stacked children.</summary>
    public float Spacing { get; set; }

    /// <summary>Where a stack puts its children when they do not fill it.</summary>
    public Align MainAlignment { get; set; } = Align.Start;

    /// <summary>Where a stack puts a child that does not fill the stack's cross axis.</summary>
    public Align CrossAlignment { get; set; } = Align.Start;

    /// <summary>Placed by its anchors even inside a stack, and takes no room in it.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Moves the object (and its subtree) from where layout puts it, in canvas units; for slides and nudges.</summary>
    public float OffsetX { get; set; }

    /// <summary>Moves the object (and its subtree) down from where layout puts it (negative moves it up).</summary>
    public float OffsetY { get; set; }

    /// <summary>Children are drawn and hit only inside this object's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>The rectangle from the last layout, in canvas units.</summary>
    public RectF Rect { get; private set; }

    // ---- tree ----

    public T AddChild<T>(T child) where T : UIObject
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(this);
        return child;
    }

    public void RemoveChild(UIObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child._parent != this) throw new InvalidOperationException($"'{child.Name}' is not a child of '{Name}'");
        child.SetParent(null);
    }

    /// <summary>Moves this object under a new parent (null detaches it), at the end or at an index.</summary>
    public void SetParent(UIObject? parent, int index = -1)
    {
        if (_destroyed) throw new InvalidOperationException($"'{Name}' was destroyed and cannot be attached");
        if (this is UIRoot) throw new InvalidOperationException("The root cannot have a parent");
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        if (parent == _parent && index < 0) return;
        _parent?._children.Remove(this);
        _parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
            parent.OnChildrenChanged();
        }
        RefreshActive();
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.OnChildrenChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Destroys every child.</summary>
    public void DestroyChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
            if (i < _children.Count) _children[i].Destroy();
    }

    private protected virtual void OnChildrenChanged() { }

    // ---- activity ----

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    private protected void RefreshActiveState() => RefreshActive();

    private bool ComputeActive()
    {
        if (!_activeSelf || _destroyed) return false;
        if (this is UIRoot) return true;
        return _parent != null && _parent._activeInHierarchy;
    }

    private void RefreshActive()
    {
        var now = ComputeActive();
        if (now == _activeInHierarchy) return;
        if (now) PropagateEnable();
        else PropagateDisable();
    }

    private void PropagateEnable()
    {
        if (_activeInHierarchy || !ComputeActive()) return;
        _activeInHierarchy = true;
        NotifyEnabled();
        for (var i = 0; i < _children.Count; i++)
            _children[i].PropagateEnable();
    }

    private void PropagateDisable()
    {
        if (!_activeInHierarchy) return;
        _activeInHierarchy = false;
        for (var i = _children.Count - 1; i >= 0; i--)
            if (i < _children.Count) _children[i].PropagateDisable();
        NotifyDisabled();
    }

    private void NotifyEnabled()
    {
        try { OnEnable(); }
        catch (Exception e) { Debug.LogException(e); }
        var h = Enabled;
        if (h != null)
        {
            try { h(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void NotifyDisabled()
    {
        try { OnDisable(); }
        catch (Exception e) { Debug.LogException(e); }
        var h = Disabled;
        if (h != null)
        {
            try { h(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Each time the object becomes active in the hierarchy.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Each time the object stops being active in the hierarchy.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Once, before the first <see cref="Update"/>.</summary>
    protected virtual void Start() { }

    /// <summary>Every frame while active in the hierarchy.</summary>
    protected virtual void Update(float deltaTime) { }

    /// <summary>When the object is destroyed (after <see cref="OnDisable"/> if it was active).</summary>
    protected virtual void OnDestroy() { }

    internal void RunUpdate(float dt)
    {
        if (!_started)
        {
            _started = true;
            Start();
            if (!_activeInHierarchy) return;
        }
        Update(dt);
    }

    internal void CollectActive(List<UIObject> into)
    {
        if (!_activeInHierarchy) return;
        into.Add(this);
        for (var i = 0; i < _children.Count; i++)
            _children[i].CollectActive(into);
    }

    /// <summary>Disables, destroys the children, runs <see cref="OnDestroy"/> and detaches the object.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        if (this is UIRoot) throw new InvalidOperationException("The root cannot be destroyed");
        if (_activeInHierarchy) PropagateDisable();
        _destroyed = true;
        for (var i = _children.Count - 1; i >= 0; i--)
            if (i < _children.Count) _children[i].Destroy();
        try { OnDestroy(); }
        catch (Exception e) { Debug.LogException(e); }
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent.OnChildrenChanged();
            _parent = null;
        }
    }

    /// <summary>Starts a coroutine that stops when this object leaves the active hierarchy.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var loop = Loop ?? FrameLoop.Current ?? throw new InvalidOperationException($"'{Name}' has no frame loop to run a coroutine on");
        return loop.StartCoroutine(routine, this);
    }

    /// <summary>A tween (see <see cref="FrameLoop.Animate"/>) that stops when this object leaves the active hierarchy.</summary>
    public Coroutine Animate(float seconds, Action<float> apply, Action? completed = null, Func<float, float>? easing = null)
    {
        var loop = Loop ?? FrameLoop.Current ?? throw new InvalidOperationException($"'{Name}' has no frame loop to animate on");
        return loop.StartCoroutine(loop.Animation(seconds, apply, completed, easing), this);
    }

    // ---- lookup ----

    /// <summary>This object or the first descendant (depth first) with the name.</summary>
    public UIObject? Find(string name)
    {
        if (Name == name) return this;
        for (var i = 0; i < _children.Count; i++)
        {
            var hit = _children[i].Find(name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>This object or the first descendant with the name and type.</summary>
    public T? Find<T>(string name) where T : UIObject
    {
        if (Name == name && this is T self) return self;
        for (var i = 0; i < _children.Count; i++)
        {
            var hit = _children[i].Find<T>(name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every object of the subtree (this one included) with the name, depth first.</summary>
    public List<UIObject> FindAll(string name) => FindAll(o => o.Name == name);

    /// <summary>Every object of the subtree (this one included) that matches, depth first.</summary>
    public List<UIObject> FindAll(Func<UIObject, bool> match)
    {
        var list = new List<UIObject>();
        Walk(this, match, list);
        return list;

        static void Walk(UIObject o, Func<UIObject, bool> m, List<UIObject> into)
        {
            if (m(o)) into.Add(o);
            for (var i = 0; i < o._children.Count; i++) Walk(o._children[i], m, into);
        }
    }

    /// <summary>The first T in this subtree (this one included), depth first; active ones only unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return null;
        if (this is T self) return self;
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!includeInactive && !c._activeSelf) continue;
            var hit = c.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every T in this subtree, depth first; active ones only unless asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, includeInactive, list);
        return list;

        static void Collect(UIObject o, bool inactive, List<T> into)
        {
            if (!inactive && !o._activeSelf) return;
            if (o is T t) into.Add(t);
            for (var i = 0; i < o._children.Count; i++) Collect(o._children[i], inactive, into);
        }
    }

    /// <summary>The nearest ancestor (or this object) of type T.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
            if (o is T t) return t;
        return null;
    }

    /// <summary>The first T in this subtree, active or not.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        if (this is T self) return self;
        for (var i = 0; i < _children.Count; i++)
        {
            var hit = _children[i].FindObjectOfType<T>();
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Names from the root down to this object, joined by '/'.</summary>
    public string Path => _parent == null ? Name : $"{_parent.Path}/{Name}";

    // ---- clone ----

    /// <summary>
    /// A deep copy of this subtree, detached. Event subscribers are not copied. References that copies
    /// hold to objects of the subtree are pointed at the copies in <see cref="OnCloned"/>.
    /// </summary>
    public UIObject Clone()
    {
        var copies = new Dictionary<UIObject, UIObject>();
        var copy = CloneInto(copies);
        var map = new CloneMap(copies);
        foreach (var c in copies.Values) c.OnCloned(map);
        return copy;
    }

    private UIObject CloneInto(Dictionary<UIObject, UIObject> copies)
    {
        var copy = CreateClone();
        CopyTo(copy);
        copies[this] = copy;
        foreach (var child in _children)
            child.CloneInto(copies).SetParent(copy);
        return copy;
    }

    /// <summary>
    /// Runs on each copy once the whole subtree is copied: point fields that refer to objects of the
    /// original subtree at their copies (<c>_title = map.Get(_title)</c>).
    /// </summary>
    protected virtual void OnCloned(CloneMap map) { }

    /// <summary>A deep copy of this subtree as its own type.</summary>
    public T Clone<T>() where T : UIObject => (T)Clone();

    /// <summary>A fresh, childless instance of the same type (by default through its parameterless constructor).</summary>
    protected virtual UIObject CreateClone()
    {
        try
        {
            return (UIObject)Activator.CreateInstance(GetType(), nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new InvalidOperationException($"{GetType().Name} has no parameterless constructor: override CreateClone to clone '{Name}'");
        }
    }

    /// <summary>Copies this object's own fields onto a fresh clone; subclasses add theirs and call the base.</summary>
    protected virtual void CopyTo(UIObject target)
    {
        target.Name = Name;
        target._activeSelf = _activeSelf;
        target.Interactable = Interactable;
        target.RaycastTarget = RaycastTarget;
        target.FocusScope = FocusScope;
        target.Width = Width;
        target.Height = Height;
        target.Anchor = Anchor;
        target.ChildLayout = ChildLayout;
        target.Padding = Padding;
        target.Spacing = Spacing;
        target.MainAlignment = MainAlignment;
        target.CrossAlignment = CrossAlignment;
        target.IgnoreLayout = IgnoreLayout;
        target.ClipChildren = ClipChildren;
        target.OffsetX = OffsetX;
        target.OffsetY = OffsetY;
    }

    // ---- layout ----

    internal static void BeginLayoutPass() => _layoutPass = Interlocked.Increment(ref _layoutPassCounter);

    /// <summary>Places this object at a rectangle and lays out its children.</summary>
    internal void Arrange(RectF rect)
    {
        if (OffsetX != 0 || OffsetY != 0) rect = new RectF(rect.X + OffsetX, rect.Y + OffsetY, rect.Width, rect.Height);
        Rect = rect;
        ArrangeChildren(Padding.Deflate(rect));
    }

    /// <summary>Lays out the children inside the content rectangle (the rectangle less the padding).</summary>
    protected virtual void ArrangeChildren(RectF content)
    {
        switch (ChildLayout)
        {
            case ChildLayout.Vertical: ArrangeStack(content, vertical: true, 0); break;
            case ChildLayout.Horizontal: ArrangeStack(content, vertical: false, 0); break;
            default: ArrangeAnchored(content); break;
        }
    }

    /// <summary>Places every active child by its anchors.</summary>
    protected void ArrangeAnchored(RectF content)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c._activeSelf) c.Arrange(c.Anchor.Resolve(content));
        }
    }

    /// <summary>
    /// Stacks the active children inside the content rectangle, shifted back by <paramref name="scroll"/>
    /// along the main axis; returns the length of the stacked content. With an unbounded main axis
    /// (scrolling), stretched children take their preferred length.
    /// </summary>
    protected float ArrangeStack(RectF content, bool vertical, float scroll, bool unbounded = false)
    {
        var mainSpace = vertical ? content.Height : content.Width;
        var crossSpace = vertical ? content.Width : content.Height;
        var fixedTotal = 0f;
        var weights = 0f;
        var count = 0;
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!c._activeSelf) continue;
            if (c.IgnoreLayout) continue;
            count++;
            var main = vertical ? c.Height : c.Width;
            if (main.Kind == SizeKind.Stretch && !unbounded) weights += Math.Max(0, main.Value);
            else fixedTotal += c.MainLength(vertical, c.CrossLength(vertical, crossSpace));
        }
        var gaps = count > 1 ? Spacing * (count - 1) : 0;
        var leftover = mainSpace - fixedTotal - gaps;
        var offset = 0f;
        if (weights <= 0 && leftover > 0 && !unbounded)
            offset = MainAlignment switch { Align.Center => leftover / 2, Align.End => leftover, _ => 0 };
        var pos = (vertical ? content.Y : content.X) + offset - scroll;
        var first = true;
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!c._activeSelf) continue;
            if (c.IgnoreLayout)
            {
                c.Arrange(c.Anchor.Resolve(content));
                continue;
            }
            if (!first) pos += Spacing;
            first = false;
            var cross = c.CrossLength(vertical, crossSpace);
            var mainSize = vertical ? c.Height : c.Width;
            var main = mainSize.Kind == SizeKind.Stretch && !unbounded
                ? Math.Max(0, leftover) * Math.Max(0, mainSize.Value) / weights
                : c.MainLength(vertical, cross);
            var crossOffset = crossSpace - cross <= 0
                ? 0
                : CrossAlignment switch { Align.Center => (crossSpace - cross) / 2, Align.End => crossSpace - cross, _ => 0 };
            var rect = vertical
                ? new RectF(content.X + crossOffset, pos, cross, main)
                : new RectF(pos, content.Y + crossOffset, main, cross);
            c.Arrange(rect);
            pos += main;
        }
        return fixedTotal + gaps;
    }

    private float CrossLength(bool vertical, float crossSpace)
    {
        var size = vertical ? Width : Height;
        switch (size.Kind)
        {
            case SizeKind.Fixed: return size.Value;
            case SizeKind.Preferred:
                return vertical ? Math.Min(PreferredWidthCached(), crossSpace) : PreferredHeightCached(PreferredWidthCached());
            default: return crossSpace;
        }
    }

    private float MainLength(bool vertical, float cross)
    {
        var size = vertical ? Height : Width;
        if (size.Kind == SizeKind.Fixed) return size.Value;
        return vertical ? PreferredHeightCached(cross) : PreferredWidthCached();
    }

    /// <summary>The preferred width, remembered for the current layout pass.</summary>
    public float PreferredWidthCached()
    {
        if (_prefWidthPass == _layoutPass) return _prefWidth;
        _prefWidth = Width.Kind == SizeKind.Fixed ? Width.Value : GetPreferredWidth();
        _prefWidthPass = _layoutPass;
        return _prefWidth;
    }

    /// <summary>The preferred height at a width, remembered for the current layout pass.</summary>
    public float PreferredHeightCached(float width)
    {
        if (_prefPass == _layoutPass && _prefWidthFor == width) return _prefHeight;
        _prefHeight = Height.Kind == SizeKind.Fixed ? Height.Value : GetPreferredHeight(width);
        _prefWidthFor = width;
        _prefPass = _layoutPass;
        return _prefHeight;
    }

    /// <summary>Width the content would like on one line; by default that of the children's layout plus padding.</summary>
    public virtual float GetPreferredWidth()
    {
        var total = 0f;
        var count = 0;
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!c._activeSelf || c.IgnoreLayout) continue;
            var w = c.PreferredWidthCached();
            if (ChildLayout == ChildLayout.Horizontal) total += w;
            else total = Math.Max(total, w);
            count++;
        }
        if (ChildLayout == ChildLayout.Horizontal && count > 1) total += Spacing * (count - 1);
        return total + Padding.Horizontal;
    }

    /// <summary>Height the content needs at a width; by default that of the children's layout plus padding.</summary>
    public virtual float GetPreferredHeight(float width)
    {
        var inner = Math.Max(0, width - Padding.Horizontal);
        var total = 0f;
        var count = 0;
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!c._activeSelf || c.IgnoreLayout) continue;
            count++;
            switch (ChildLayout)
            {
                case ChildLayout.Vertical:
                    total += c.MainLength(true, c.CrossLength(true, inner));
                    break;
                case ChildLayout.Horizontal:
                    var cw = c.Width.Kind == SizeKind.Fixed ? c.Width.Value : c.PreferredWidthCached();
                    total = Math.Max(total, c.Height.Kind == SizeKind.Fixed ? c.Height.Value : c.PreferredHeightCached(cw));
                    break;
                default:
                    var aw = c.Anchor.Resolve(new RectF(0, 0, inner, 0)).Width;
                    total = Math.Max(total, c.Height.Kind == SizeKind.Fixed ? c.Height.Value : c.PreferredHeightCached(aw));
                    break;
            }
        }
        if (ChildLayout == ChildLayout.Vertical && count > 1) total += Spacing * (count - 1);
        return total + Padding.Vertical;
    }

    // ---- drawing ----

    internal void BuildDrawList(DrawList list, RectF clip)
    {
        if (!_activeSelf) return;
        // A subclass that fails to draw loses its own commands for the frame, not the rest of the screen.
        try { Draw(list); }
        catch (Exception e) { Debug.LogException(e); }
        var clipped = ClipChildren;
        if (clipped)
        {
            clip = clip.Intersect(Rect);
            list.PushClip(clip);
        }
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!c._activeSelf) continue;
            // Only children under a clip are culled: elsewhere a child may draw beyond its own rectangle.
            if (clipped && !Overlaps(c.Rect, clip)) continue;
            c.BuildDrawList(list, clip);
        }
        if (clipped) list.PopClip();
        try { DrawAfterChildren(list); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static bool Overlaps(RectF a, RectF b) => a.X < b.Right && a.Right > b.X && a.Y < b.Bottom && a.Bottom > b.Y;

    /// <summary>Adds this object's own commands (children draw after it, on top).</summary>
    protected virtual void Draw(DrawList list) { }

    /// <summary>Adds commands drawn over the children.</summary>
    protected virtual void DrawAfterChildren(DrawList list) { }

    /// <summary>The text a reader sees on this object (labels, inputs, captions), or null.</summary>
    public virtual string? DisplayText => null;

    /// <summary>
    /// The part of <see cref="Rect"/> left after the clips of its ancestors and the canvas; empty when
    /// nothing of it can be seen.
    /// </summary>
    public RectF VisibleRect
    {
        get
        {
            var r = Rect;
            for (var p = _parent; p != null; p = p._parent)
                if (p.ClipChildren || p is UIRoot) r = r.Intersect(p.Rect);
            return r;
        }
    }

    /// <summary>Active in the hierarchy and not entirely clipped away (by a scroll list or the canvas).</summary>
    public bool IsVisible
    {
        get
        {
            if (!_activeInHierarchy) return false;
            var r = Rect;
            var hasArea = r.Width > 0 && r.Height > 0;
            for (var p = _parent; p != null; p = p._parent)
            {
                if (!(p.ClipChildren || p is UIRoot)) continue;
                var c = p.Rect;
                if (hasArea)
                {
                    if (!Overlaps(r, c)) return false;
                    r = r.Intersect(c);
                }
                // An empty object (a blank label) counts as visible where it sits inside the clip.
                else if (r.X > c.Right || r.Right < c.X || r.Y > c.Bottom || r.Bottom < c.Y) return false;
            }
            return true;
        }
    }

    // ---- input ----

    /// <summary>The topmost raycast target under the point in this subtree, or null.</summary>
    public UIObject? HitTest(float x, float y)
    {
        if (!_activeSelf) return null;
        if (ClipChildren && !Rect.Contains(x, y)) return null;
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var hit = _children[i].HitTest(x, y);
            if (hit != null) return hit;
        }
        return RaycastTarget && Rect.Contains(x, y) ? this : null;
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
