using PanelDiary.App;
using PanelDiary.App.Platform;
using PanelDiary.Engine.Input;

namespace PanelDiary.Desktop.Platform;

/// <summary>
/// Permissions of a machine without permission dialogs (the desktop): every request is granted at once.
/// A request still passes through the app the way a system dialog does, as a loss of the focus followed
/// by its return, handed to <paramref name="deliverInput"/> for the next frame, so the app's request
/// sequence runs unchanged.
/// </summary>
public sealed class GrantedPermissions(Action<InputEvent>? deliverInput = null) : IPermissions
{
    private readonly HashSet<string> _granted = new(StringComparer.Ordinal);
    private readonly List<string> _requested = new();

    /// <summary>The permissions asked for, in order.</summary>
    public IReadOnlyList<string> Requested => _requested;

    public bool HasUserAuthorizedPermission(string permission)
    {
        lock (_granted) return _granted.Contains(permission);
    }

    public void RequestUserPermission(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        lock (_granted)
        {
            _requested.Add(permission);
            _granted.Add(permission);
        }
        deliverInput?.Invoke(InputEvent.FocusLost());
        deliverInput?.Invoke(InputEvent.FocusGained());
    }

    /// <summary>Marks a permission as granted before anything asks (a permission the respondent gave earlier).</summary>
    public void Grant(string permission)
    {
        lock (_granted) _granted.Add(permission);
    }
}
