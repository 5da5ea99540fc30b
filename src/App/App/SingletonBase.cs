using PanelDiary.Engine;

namespace PanelDiary.App;

/// <summary>
/// A component of which an app has one: <see cref="Instance"/> is the app's (the current
/// <see cref="AppServices"/>') component of type <typeparamref name="T"/>.
/// </summary>
public class SingletonBase<T> : CustomBehaviour where T : SingletonBase<T>
{
    public SingletonBase(string? name = null) : base(name) { }

    public static T? Instance
    {
        get
        {
            var instance = FindLoaded<T>();
            if (instance == null) Debug.LogWarning("Again instance is NULL.. " + typeof(T).Name);
            return instance;
        }
    }

    public static bool HasInstance
    {
        get
        {
            if (FindLoaded<T>() != null) return true;
            Debug.LogWarning("Warning - No instance found ");
            return false;
        }
    }
}
