using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.App;

/// <summary>
/// Asks for the camera and fine-location permissions one after the other. Each request opens the
/// system's dialog, which takes the focus away; the next permission is asked when the focus comes back.
/// Once all are asked, the next focus change runs the completion callback.
/// </summary>
public class AndroidPermissionHandler : CustomBehaviour
{
    public const string Camera = "android.permission.CAMERA";
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";

    public Stack<string> permissions = new();
    public string nextPermission = "";
    public bool isItPermissionTime;
    private Action? _OnCompletingPermissions;
    private FrameLoop? _focusSource;

    public AndroidPermissionHandler() : base(nameof(AndroidPermissionHandler)) { }

    /// <summary>Keeps the callback and asks for location first, then the camera.</summary>
    public void OpenAllPermissions(Action? OnCompletingPermissions)
    {
        _ListenToFocus();
        _OnCompletingPermissions = OnCompletingPermissions;
        isItPermissionTime = true;
        permissions = new Stack<string>();
        permissions.Push(Camera);
        permissions.Push(FineLocation);
        AskForPermissions();
    }

    /// <summary>Asks for the next permission on the stack; an already granted one is passed over at once.</summary>
    public void AskForPermissions()
    {
        var service = Services.Device.Permissions;
        while (true)
        {
            if (permissions.Count == 0)
            {
                isItPermissionTime = false;
                return;
            }
            nextPermission = permissions.Pop();
            var granted = service.HasUserAuthorizedPermission(nextPermission);
            Debug.Log("Permission " + nextPermission + " granted: " + granted);
            if (!granted)
            {
                service.RequestUserPermission(nextPermission);
                return;
            }
        }
    }

    /// <summary>The app's focus changed (a permission dialog opened or closed, or the respondent switched apps).</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (isItPermissionTime)
        {
            if (hasFocus) AskForPermissions();
            return;
        }
        _OnCompletingPermissions?.Invoke();
    }

    private void _ListenToFocus()
    {
        var loop = CurrentLoop;
        if (loop == null || ReferenceEquals(loop, _focusSource)) return;
        if (_focusSource != null) _focusSource.ApplicationFocusChanged -= OnApplicationFocus;
        _focusSource = loop;
        loop.ApplicationFocusChanged += OnApplicationFocus;
    }

    protected override void OnDestroyed()
    {
        if (_focusSource != null) _focusSource.ApplicationFocusChanged -= OnApplicationFocus;
        _focusSource = null;
        base.OnDestroyed();
    }
}
