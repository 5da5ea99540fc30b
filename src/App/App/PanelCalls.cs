using System.Reflection;
using System.Runtime.ExceptionServices;
using PanelDiary.Engine;
using UIFramework;

namespace PanelDiary.App;

/// <summary>
/// Reaches panels that other parts of the app provide by their type name through the screen registry,
/// so the home screen and its views need no compile-time reference to them.
/// </summary>
internal static class PanelCalls
{
    /// <summary>The registered screen whose type is named <paramref name="typeName"/>, or null.</summary>
    public static ScreenBase? FindScreen(string typeName)
    {
        var screens = ScreenFactory.Instance;
        if (screens == null) return null;
        foreach (var panel in screens.AllPanels)
            if (panel.GetType().Name == typeName) return panel;
        return null;
    }

    /// <summary>
    /// Calls the instance method <paramref name="method"/> of <paramref name="target"/> with
    /// <paramref name="args"/>; false, with an error log, when the panel has no such method.
    /// </summary>
    public static bool Call(object target, string method, params object?[] args)
    {
        var types = args.Select(a => a?.GetType() ?? typeof(object)).ToArray();
        var info = target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, types);
        if (info == null)
        {
            Debug.LogError($"{target.GetType().Name} has no method {method}({string.Join(", ", types.Select(t => t.Name))})");
            return false;
        }
        try
        {
            info.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return true;
    }
}
