namespace PanelDiary.EndToEnd.Tests.Window;

/// <summary>A test that opens a real window: skipped, with the reason, where no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (TestDisplay.UnavailableReason() is { } reason) Skip = reason;
    }
}
