namespace PanelDiary.Engine.UI;

/// <summary>
/// The originals of a cloned subtree and their copies. A copy uses it to point references to objects
/// inside the subtree (its caption, its group) at their copies; references outside stay as they are.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<UIObject, UIObject> _copies;

    internal CloneMap(Dictionary<UIObject, UIObject> copies) => _copies = copies;

    /// <summary>The copy of an object of the cloned subtree, or the object itself when it lies outside.</summary>
    public T? Get<T>(T? original) where T : UIObject =>
        original != null && _copies.TryGetValue(original, out var copy) ? (T)copy : original;

    public bool Contains(UIObject original) => _copies.ContainsKey(original);
}
