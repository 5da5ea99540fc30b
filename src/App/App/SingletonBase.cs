using PanelDiary.Engine;

namespace PanelDiary.App;

/// <summary>
/// Process-wide component of type <typeparamref name="T"/>: <see cref="Instance"/> finds the loaded one
/// and keeps it until it is destroyed.
/// </summary>
public class SingletonBase<T> : CustomBehaviour where T : SingletonBase<T>
{
    public SingletonBase(string? name = null) : base(name) { }

    private static T? _instance;

    public static T? Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                _instance = FindLoaded<T>();
                if (_instance == null) Debug.LogWarning("Again instance is NULL.. " + typeof(T).Name);
            }
            return _instance;
        }
    }

    public static bool HasInstance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed) return true;
            Debug.LogWarning("Warning - No instance found ");
            return false;
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        base.OnDestroyed();
    }
}
