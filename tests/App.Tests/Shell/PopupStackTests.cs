/*
 * Checks the popup stack through a test app whose configured popups are two probes that write to
 * one shared log. Activating and deactivating change the stack at once, while the OnShow and
 * OnHide entries are read after app.Step(), so a test calls, steps and then compares the log.
 * xUnit builds a new instance for each test, so the log starts empty.
 */
namespace PanelDiary.App.Tests.Shell;

public class PopupStackTests
{
    private readonly ProbeLog _log = new();

    private AppTestHost Start() => AppTestHost.Start(
        AppTestHost.ShippedConfig with { Popups = [nameof(PopupOne), nameof(PopupTwo)] },
        options => options.Catalog
            .AddPopup(_ => new PopupOne(_log))
            .AddPopup(_ => new PopupTwo(_log)));

    /// <summary>
    /// Lists the names from the top down: activating PopupOne and then PopupTwo gives PopupTwo,
    /// PopupOne.
    /// </summary>
    private static string[] Stack(AppTestHost app) => app.Popups.ScreenStack.Select(p => p.Name).ToArray();

    [Fact]
    public void Showing_pushes_each_time_and_the_current_popup_is_the_top()
    {
        using var app = Start();
        Assert.Null(app.Popups.CurrentPopup);

        app.Popups.Activate<PopupOne>();
        app.Popups.Activate<PopupTwo>();
        app.Popups.Activate<PopupOne>();
        app.Step();

        Assert.Equal(["PopupOne", "PopupTwo", "PopupOne"], Stack(app));
        Assert.Same(app.Popup<PopupOne>(), app.Popups.CurrentPopup);
        // The ".On" filter drops the Init entries logged at start-up. Showing a type that is
        // already in the stack still adds a third OnShow.
        Assert.Equal(["PopupOne.OnShow", "PopupTwo.OnShow", "PopupOne.OnShow"], _log.Events.Where(e => e.Contains(".On")));
    }

    [Fact]
    public void Hidden_entries_stay_until_a_deactivation_drops_them_from_the_top()
    {
        using var app = Start();
        app.Popups.Activate<PopupOne>();
        app.Popups.Activate<PopupTwo>();
        app.Popup<PopupTwo>().HideItself();
        Assert.Equal(["PopupTwo", "PopupOne"], Stack(app));

        // PopupTwo is hidden but still on top, so this call first drops its entry, then finds
        // PopupOne on top and pops it, which empties the stack.
        var closed = app.Popups.Deactivate<PopupOne>();
        app.Step();

        Assert.Same(app.Popup<PopupOne>(), closed);
        Assert.Empty(Stack(app));
        Assert.Equal("PopupOne.OnHide", _log.Events[^1]);
    }

    [Fact]
    public void Deactivating_a_popup_type_that_is_not_on_top_tells_the_registered_one_and_keeps_the_stack()
    {
        using var app = Start();
        app.Popups.Activate<PopupOne>();
        app.Popups.Activate<PopupTwo>();
        app.Step();

        var closed = app.Popups.Deactivate<PopupOne>();
        app.Step();

        Assert.Same(app.Popup<PopupOne>(), closed);
        Assert.Equal(["PopupTwo", "PopupOne"], Stack(app));
        Assert.Equal("PopupOne.OnHide", _log.Events[^1]);
    }

    [Fact]
    public void With_an_empty_or_all_hidden_stack_nothing_is_deactivated()
    {
        using var app = Start();
        var one = app.Popup<PopupOne>();

        Assert.Null(app.Popups.Deactivate<PopupOne>());
        // On an empty stack the overload given an instance hands that instance back, whereas the
        // generic one returns null.
        Assert.Same(one, app.Popups.Deactivate(one));
        Assert.Null(app.Popups.DeactivateTopPopup());
        Assert.Null(app.Popups.DeactivateTopPopup<PopupOne>());

        app.Popups.Activate<PopupTwo>();
        app.Popup<PopupTwo>().HideItself();
        // The stack now holds one hidden entry rather than none: that entry is dropped, and the
        // same overload returns null.
        Assert.Null(app.Popups.Deactivate(one));
        Assert.Empty(Stack(app));
        app.Step();

        Assert.DoesNotContain("PopupOne.OnHide", _log.Events);
    }

    [Fact]
    public void Deactivating_a_given_popup_tells_it_but_leaves_its_entry_for_its_own_close()
    {
        using var app = Start();
        app.Popups.Activate<PopupOne>();
        app.Step();

        app.Popups.Deactivate(app.Popup<PopupOne>());
        app.Step();

        Assert.Equal(["PopupOne"], Stack(app));
        Assert.Equal("PopupOne.OnHide", _log.Events[^1]);
    }

    [Fact]
    public void The_top_popup_is_popped_by_DeactivateTopPopup_and_DeactivateAll_only_hides()
    {
        using var app = Start();
        app.Popups.Activate<PopupOne>();
        app.Popups.Activate<PopupTwo>();

        // The type argument does not pick the popup: PopupTwo is popped and returned because it is
        // on top, though PopupOne is asked for.
        Assert.Same(app.Popup<PopupTwo>(), app.Popups.DeactivateTopPopup<PopupOne>());
        Assert.Equal(["PopupOne"], Stack(app));
        app.Step();
        Assert.Equal("PopupTwo.OnHide", _log.Events[^1]);
        // Cleared so that the empty-log check at the end covers DeactivateAll alone.
        _log.Events.Clear();

        app.Popups.DeactivateAll();
        app.Step();

        Assert.False(app.Popup<PopupOne>().IsActive);
        Assert.False(app.Popup<PopupTwo>().IsActive);
        Assert.Equal(["PopupOne"], Stack(app));
        Assert.Empty(_log.Events);
    }
}
