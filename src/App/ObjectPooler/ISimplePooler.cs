using PanelDiary.Engine.UI;

namespace ObjectPooler;

/// <summary>A pool of copies of one template item, handed out and taken back instead of created and destroyed.</summary>
public interface ISimplePooler
{
    /// <summary>Number of items, or -1 when the pool holds no storage (it could not be created).</summary>
    int PoolCount { get; }

    /// <summary>As <see cref="GetObject(bool)"/>, returning the item's component of type <typeparamref name="T"/>.</summary>
    T? GetObject<T>(bool value) where T : UIObject;

    /// <summary>The first hidden item, or a new one when none is hidden; shown when <paramref name="value"/> is true.</summary>
    UIObject? GetObject(bool value);

    /// <summary>A new item inside the container, appended to the storage, returned as created.</summary>
    UIObject? AddObject();

    IReadOnlyList<UIObject> GetAllObjects();

    /// <summary>Moves the item back into the container and hides it.</summary>
    void GetBackToPool(UIObject item);

    void ReturnAllToPool();

    /// <summary>The shown items, in creation order.</summary>
    List<UIObject> GetActiveObjects();

    void DestroyPool();
}
