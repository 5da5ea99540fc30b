namespace PanelDiary.App.Platform;

/// <summary>
/// Runtime permissions of the platform (camera, fine location). Asking opens the system's request; the
/// app loses the focus while it is up and gains it back when the respondent has answered.
/// </summary>
public interface IPermissions
{
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Opens the system's request for <paramref name="permission"/>.</summary>
    void RequestUserPermission(string permission);
}
