/*
 * Covers the lifetime of the services object that holds an app together: who owns a component, how
 * it is found, and what is left after disposal or a failed start. The tests start one or two apps
 * and compare what belongs to each with the app that is current. Starting an app makes it the
 * current one, and disposing its services clears that again. Most tests start without the
 * interface, as they need only the services and the loop.
 */
using PanelDiary.App.Net;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Shell;

/// <summary>The one services object of an app: what belongs to it, what it finds, and what its end leaves behind.</summary>
public class AppServicesTests
{
    /// <summary>
    /// An empty component of the tests' own, so a lookup can find it only after a test has
    /// registered it.
    /// </summary>
    private sealed class Probe : CustomBehaviour;

    [Fact]
    public void Disposing_the_app_destroys_what_it_made_and_what_was_registered_and_leaves_no_app_current()
    {
        var app = TestApp.Start();
        var services = app.Services;
        // The references are taken before disposal, because afterwards the services no longer find
        // these components.
        var screens = services.Screens!;
        var user = services.User;
        var monitor = InternetConnectionHandler.Create(services);
        Assert.Same(services, AppServices.Current);

        services.Dispose();

        Assert.True(screens.IsDestroyed);
        Assert.True(user.IsDestroyed);
        Assert.True(monitor.IsDestroyed);
        Assert.Null(services.Find<PanelDiary.App.Account.User>());
        Assert.Null(app.Loop.Services);
        Assert.Null(AppServices.Current);
        // The services are already disposed at this point, so this also checks that ending the
        // whole app afterwards does not throw.
        app.Dispose();
    }

    /// <summary>
    /// A component resolves its app by registration or by its tree, and only a loose one falls back
    /// to the current app, here the second.
    /// </summary>
    [Fact]
    public void A_component_belongs_to_the_app_it_was_registered_with_or_whose_tree_it_is_in_whichever_app_is_current()
    {
        using var first = TestApp.Start(new TestAppOptions { WithInterface = false });
        var registered = first.Services.Register(new Probe());
        var inTree = first.Loop.Root.AddChild(new Probe());
        using var second = TestApp.Start(new TestAppOptions { WithInterface = false });
        var loose = new Probe();

        Assert.Same(second.Services, AppServices.Current);
        Assert.Same(first.Services, registered.Services);
        Assert.Same(first.Services, inTree.Services);
        Assert.Same(second.Services, loose.Services);
    }

    [Fact]
    public void A_component_is_found_by_its_type_or_a_base_type_until_it_is_destroyed()
    {
        using var app = TestApp.Start(new TestAppOptions { WithInterface = false });
        var probe = app.Services.Register(new Probe());

        Assert.Same(probe, app.Services.Find<Probe>());
        Assert.Same(app.Services.Offline, app.Services.Find<PanelDiary.App.Store.OfflineAPICaller>());
        Assert.Same(app.Services, app.Services.GetService(typeof(AppServices)));
        // A type that is not registered gives null instead of an exception.
        Assert.Null(app.Services.Find<ColorPicker>());

        probe.DestroyComponent();
        Assert.Null(app.Services.Find<Probe>());
    }

    [Fact]
    public void A_loop_runs_one_app_and_a_failed_start_leaves_neither_the_loop_nor_the_flow_with_a_half_made_app()
    {
        using var app = TestApp.Start(new TestAppOptions { WithInterface = false });

        // The loop already has an app, so a second services object on it is refused.
        var twice = Assert.Throws<InvalidOperationException>(() => new AppServices(app.Loop, app.Services.Device, new SettingsConfig()));
        Assert.Contains("runs another app already", twice.Message);

        // A fresh loop rules out the refusal above, so the failure can come only from the
        // settings, which select environment 4 from a list of one.
        var loop = Engine.Headless.HeadlessHost.CreateLoop(app.Time);
        var bound = new SettingsConfig { availableEnvs = [new AvailableEnvs { name = "Local" }], IsEnvironmentSpecific = true, SelectedEnv = 4 };
        Assert.Throws<ArgumentException>(() => new AppServices(loop, app.Services.Device, bound));
        // The failed start must leave the loop free and the earlier app current.
        Assert.Null(loop.Services);
        Assert.Same(app.Services, AppServices.Current);
    }
}
