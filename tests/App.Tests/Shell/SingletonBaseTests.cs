/*
 * Checks how the static ColorPicker.Instance finds a component registered with the current app's
 * Services. Which app is current depends on the order of starting and on whose loop is running a
 * frame, so the order of the steps matters in these tests.
 */
using PanelDiary.Engine;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Shell;

public class SingletonBaseTests : IDisposable
{
    private readonly LogRecorder _logs = new();

    public void Dispose() => _logs.Dispose();

    [Fact]
    public void Without_a_loaded_component_Instance_is_unset_after_the_warning()
    {
        using var app = TestApp.Start(new TestAppOptions { WithInterface = false });

        Assert.Null(ColorPicker.Instance);
        Assert.False(ColorPicker.HasInstance);

        Assert.Contains(_logs.Lines, l => l.Type == LogType.Warning && l.Message == "Again instance is NULL.. ColorPicker");
        // The message is compared exactly, trailing space included.
        Assert.Contains(_logs.Lines, l => l.Type == LogType.Warning && l.Message == "Warning - No instance found ");
    }

    [Fact]
    public void Instance_finds_the_apps_component_and_forgets_it_when_destroyed()
    {
        using var app = TestApp.Start(new TestAppOptions { WithInterface = false });
        var picker = app.Services.Register(new ColorPicker([]));

        Assert.Same(picker, ColorPicker.Instance);
        Assert.True(ColorPicker.HasInstance);

        // Destroying the component has to clear the lookup; otherwise Instance would go on
        // returning the dead picker instead of its replacement.
        picker.DestroyComponent();
        Assert.Null(ColorPicker.Instance);
        var replacement = app.Services.Register(new ColorPicker([]));

        Assert.Same(replacement, ColorPicker.Instance);
    }

    [Fact]
    public void Two_apps_side_by_side_each_see_their_own_components()
    {
        using var first = TestApp.Start(new TestAppOptions { WithInterface = false });
        var firstPicker = first.Services.Register(new ColorPicker([]));
        // Started after firstPicker is registered, so the second app becomes the current one and
        // has no picker of its own.
        using var second = TestApp.Start(new TestAppOptions { WithInterface = false });

        // Outside a frame the app made last on this flow is current; inside a frame, the loop's own app.
        Assert.Same(second.Services, AppServices.Current);
        Assert.Null(ColorPicker.Instance);
        ColorPicker? seenInFrame = null;
        // Post only queues the read, which runs in a frame of the first app during Step. If it did
        // not run, seenInFrame would stay null and the check would fail.
        first.Loop.Post(() => seenInFrame = ColorPicker.Instance);
        first.Host.Step();

        Assert.Same(firstPicker, seenInFrame);
        Assert.NotSame(first.Services.User, second.Services.User);
    }
}
