namespace PanelDiary.App.Account;

/// <summary>
/// Holder of the session record: a component named "User" that the app services make once, with its
/// <see cref="UserInfo"/>; the record is never replaced.
/// </summary>
public sealed partial class User : SingletonBase<User>
{
    public const string ComponentNameText = "User";

    internal User()
    {
        ComponentName = ComponentNameText;
    }

    /// <summary>The session record, for the life of the holder.</summary>
    public UserInfo UserInfo { get; } = new();

    /// <summary>The app's session holder.</summary>
    public static User CurrentUser => AppServices.Require().User;
}
