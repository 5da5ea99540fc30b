/*
 * Lends out copies of a template item, with each item's ActiveSelf flag as the only record of
 * whether it is in use. The constructor fills the storage through AddObject and hides each copy;
 * GetObject takes the first hidden one and clones another only when none is found. Hiding an item,
 * through GetBackToPool or directly, makes it free again.
 */
using PanelDiary.Engine;
using PanelDiary.Engine.UI;

namespace ObjectPooler;

/// <summary>
/// A pool of copies of a template item kept inside one container. The pool grows by one item whenever
/// every item is in use, and keeps what it grew.
/// </summary>
public class SimplePooler : ISimplePooler
{
    private readonly UIObject? _template;
    private readonly UIObject? _parent;
    /// <summary>
    /// Null only when the constructor got no template or no container; lookups then give null, -1
    /// or an empty list.
    /// </summary>
    private List<UIObject>? _storage;

    /// <summary>Creates <paramref name="poolSize"/> hidden copies (at least one) of <paramref name="template"/> inside <paramref name="parent"/>.</summary>
    public SimplePooler(UIObject? template, int poolSize, UIObject? parent)
    {
        _template = template;
        _parent = parent;
        PoolSize = poolSize <= 0 ? 1 : poolSize;
        if (template == null || parent == null)
        {
            Debug.LogError(template == null
                ? "SimplePooler: no template item given; the pool is empty"
                : $"SimplePooler: no container given for copies of {template.Name}; the pool is empty");
            return;
        }
        _storage = new List<UIObject>(PoolSize);
        for (var i = 0; i < PoolSize; i++) AddObject()!.SetActive(false);
    }

    /// <summary>
    /// The starting size after clamping (0 or -3 gives 1); growth shows in PoolCount, not here.
    /// </summary>
    public int PoolSize { get; }

    public UIObject? Parent => _parent;

    public int PoolCount => _storage?.Count ?? -1;

    public T? GetObject<T>(bool value) where T : UIObject
    {
        var item = GetObject(value);
        return item as T ?? item?.FindObjectOfType<T>();
    }

    public UIObject? GetObject(bool value)
    {
        if (_storage == null) return null;
        UIObject? item = null;
        foreach (var candidate in _storage)
        {
            if (!candidate.ActiveSelf)
            {
                item = candidate;
                break;
            }
        }
        item ??= AddObject();
        // With false the item stays hidden and still counts as free, so a second call returns the
        // same item unless the caller shows it first.
        item?.SetActive(value);
        return item;
    }

    public UIObject? AddObject()
    {
        if (_storage == null || _template == null || _parent == null) return null;
        var item = _template.Clone();
        _parent.AddChild(item);
        _storage.Add(item);
        return item;
    }

    /// <summary>
    /// Exposes the live list, not a copy, so later growth shows through it.
    /// </summary>
    public IReadOnlyList<UIObject> GetAllObjects() => (IReadOnlyList<UIObject>?)_storage ?? [];

    public void GetBackToPool(UIObject item)
    {
        if (_parent != null && item.Parent != _parent) item.SetParent(_parent);
        item.SetActive(false);
    }

    public void ReturnAllToPool()
    {
        if (_storage == null) return;
        foreach (var item in _storage) GetBackToPool(item);
    }

    public List<UIObject> GetActiveObjects()
    {
        var active = new List<UIObject>();
        if (_storage == null) return active;
        foreach (var item in _storage)
            if (item.ActiveSelf) active.Add(item);
        return active;
    }

    public void DestroyPool()
    {
        if (_storage == null) return;
        foreach (var item in _storage) item.Destroy();
        // The list stays non-null: PoolCount becomes 0, not -1, and a later GetObject clones a new
        // item.
        _storage.Clear();
    }
}
