namespace PanelDiary.App.Account;

/// <summary>
/// Process-wide holder of the session record. <see cref="CurrentUser"/> makes the holder (a component
/// named "User") and its <see cref="UserInfo"/> on first use; the record is never replaced.
/// </summary>
public sealed partial class User : SingletonBase<User>
{
    public const string ComponentNameText = "User";

    private static User? _instance;

    private User()
    {
        ComponentName = ComponentNameText;
    }

    /// <summary>The session record, for the life of the holder.</summary>
    public UserInfo UserInfo { get; } = new();

    public static User CurrentUser
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed) _instance = new User();
            return _instance;
        }
    }
}
