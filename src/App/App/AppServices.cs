using PanelDiary.App.Account;
using PanelDiary.App.Diagnostics;
using PanelDiary.App.L10n;
using PanelDiary.App.Location;
using PanelDiary.App.Net;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.Engine;

namespace PanelDiary.App;

/// <summary>
/// Everything the app's code reaches, made once per app: the frame loop and its clock, the platform
/// services, the configured environments, the session, the file store, the REST service, the labels,
/// the offline coordinator and, once <see cref="AppComposition"/> has built the interface, navigation
/// (the registries and the back stack). The program's composition root makes one; tests make one each,
/// so that apps side by side in one process share nothing.
/// </summary>
/// <remarks>
/// The <c>Instance</c> properties of the app's components read from <see cref="Current"/>: the services
/// of the frame loop running on the calling thread, else those made last on the calling flow of
/// control. Panels get theirs from the panel catalogue and need neither.
/// </remarks>
public sealed class AppServices : IServiceProvider, IDisposable
{
    private static readonly AsyncLocal<AppServices?> _ambient = new();

    private readonly Dictionary<Type, object> _components = new();
    private readonly List<CustomBehaviour> _owned = new();
    private bool _disposed;

    public AppServices(FrameLoop loop, DeviceServices device, SettingsConfig settings)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(settings);
        if (loop.Services != null)
            throw new InvalidOperationException("This frame loop runs another app already; an app needs a loop of its own.");
        Loop = loop;
        Device = device;
        var previous = _ambient.Value;
        loop.Services = this;
        _ambient.Value = this;
        try
        {
            // Before anything logs: the app's secrets are masked in every line of its flow, and the log
            // ring takes those lines from the first on.
            Secrets = new LogSecrets(() => Sessions == null ? [] : LogSecrets.StoredTokensOf(this));
            Secrets.MaskOnThisFlow();
            Logs = Own(new DebugExporter(device.DataFolder, device.StoredSettings));
            if (device.LogFiles) Logs.StartExport();
            Settings = Own(Settings.Create(settings));
            User = Own(new User());
            Paths = Own(new PathLoader(PathMapper.CreateDefault()));
            Files = Own(new OfflineJsonParser());
            Rest = Own(new RestAPIService());
            Labels = Own(new LocalizationManager());
            Location = Own(new LocationServices());
            Interactions = Own(new InternetInteractions());
            CommonApis = Own(new CommonAPIsHandler());
            Offline = Own(new OfflineAPICaller());
            SurveyTimer = Own(new Schedule.SurveyTimeHandler());
            Surveys = Own(new Survey.SurveyHandler());
            Surveys.timeThresholdForOccasion = Settings.TimeThresholdForOccasion;
            SyncManager = Own(new SyncManager(loop));
            Savepoints = new SavepointStore(this);
            Resume = new Survey.SurveyResume(this);
            Sessions = new SessionGuard(this);
            device.StoredSettings.WriteFailed += _OnStoredSettingsWriteFailed;
        }
        catch
        {
            // A half-made app is never current: the loop and the flow go back to what they had.
            foreach (var component in _owned) component.DestroyComponent();
            Secrets?.Dispose();
            loop.Services = null;
            _ambient.Value = previous;
            throw;
        }
    }

    /// <summary>
    /// The services of the frame loop running a frame on this thread; outside a frame, those made last
    /// on this flow of control (the program's, or the test's); null when there are none.
    /// </summary>
    public static AppServices? Current => FrameLoop.Running?.Services as AppServices ?? _ambient.Value;

    /// <summary><see cref="Current"/>, or an error that says there is no app.</summary>
    public static AppServices Require() => Current
        ?? throw new InvalidOperationException("No app services here: the program's composition (or the test's builder) makes them before any app code runs.");

    public FrameLoop Loop { get; }

    /// <summary>The one source of calendar time ("now", "today", the local time zone): the loop's.</summary>
    public TimeProvider Clock => Loop.TimeProvider;

    public DeviceServices Device { get; }
    public Settings Settings { get; }

    /// <summary>The ring of log files of this app.</summary>
    public DebugExporter Logs { get; }

    /// <summary>The secrets this app masks in its log lines (the tokens in use, the passwords it sent).</summary>
    public LogSecrets Secrets { get; }

    public User User { get; }
    public UserInfo Session => User.UserInfo;
    public PathLoader Paths { get; }
    public OfflineJsonParser Files { get; }
    public RestAPIService Rest { get; }
    public LocalizationManager Labels { get; }

    /// <summary>The app's own texts that no label covers (the resource texts); null until the interface is built.</summary>
    public Localizer? Texts => Find<Localizer>();
    public LocationServices Location { get; }
    public InternetInteractions Interactions { get; }
    public OfflineAPICaller Offline { get; }

    /// <summary>The survey in progress: its questions, launch record and product flags.</summary>
    public Survey.SurveyHandler Surveys { get; }

    /// <summary>Start and end of the survey in progress.</summary>
    public Schedule.SurveyTimeHandler SurveyTimer { get; }

    /// <summary>Server calls shared by several parts (the sending of saved answers).</summary>
    public CommonAPIsHandler CommonApis { get; }

    /// <summary>The savepoints of interrupted questionnaire runs, one per project.</summary>
    public SavepointStore Savepoints { get; }

    /// <summary>Offers interrupted runs again.</summary>
    public Survey.SurveyResume Resume { get; }

    /// <summary>Watches the app's pause and quit for the sync.</summary>
    public SyncManager SyncManager { get; }

    /// <summary>The session token and its loss (the navigation asks for sign-in once).</summary>
    public SessionGuard Sessions { get; }

    /// <summary>Server requests in progress, as the coordinators report them (the wait screen follows).</summary>
    public RequestProgress Progress { get; } = new();

    /// <summary>The screen registry; null until the interface is built.</summary>
    public ScreenFactory? Screens { get; private set; }

    /// <summary>The popup registry; null until the interface is built.</summary>
    public PopupFactory? Popups { get; private set; }

    /// <summary>The back stack; null until the interface is built.</summary>
    public BackBtnManager? BackStack { get; private set; }

    /// <summary>The colour table; null until the interface is built.</summary>
    public ColorPicker? Colors { get; private set; }

    /// <summary>The app's screens and alerts; null until the interface is built.</summary>
    public Navigator? Navigation { get; private set; }

    /// <summary>The interface built on these services; null until <see cref="AppComposition.Build"/> ran.</summary>
    public AppComposition? Interface { get; private set; }

    /// <summary>Takes the interface that <see cref="AppComposition"/> built on these services.</summary>
    internal void UseInterface(AppComposition app)
    {
        if (Interface != null) throw new InvalidOperationException("These app services have an interface already.");
        Interface = app;
        Screens = app.Screens;
        Popups = app.Popups;
        BackStack = app.BackStack;
        Colors = app.Colors;
        Navigation = new Navigator(this, app.Screens, app.Popups);
        Register(app.Screens);
        Register(app.Popups);
        Register(app.BackStack);
        Register(app.Colors);
    }

    /// <summary>Adds a component made elsewhere (the connectivity monitor, the push components) for look-up by type.</summary>
    public T Register<T>(T component) where T : class
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component is CustomBehaviour behaviour) behaviour.AttachServices(this);
        _components[component.GetType()] = component;
        return component;
    }

    /// <summary>The component of type <typeparamref name="T"/> (exact, else the first assignable one), or null.</summary>
    public T? Find<T>() where T : class => GetService(typeof(T)) as T;

    public object? GetService(Type serviceType)
    {
        if (serviceType == typeof(AppServices)) return this;
        if (_components.TryGetValue(serviceType, out var exact)) return Alive(exact);
        foreach (var component in _components.Values)
            if (serviceType.IsInstanceOfType(component) && Alive(component) != null) return component;
        return null;
    }

    /// <summary>What the respondent is told when the stored settings could not be written.</summary>
    public const string SettingsWriteFailedText =
        "Your settings could not be saved on this device. Please free some space on it; the app keeps them until it can.";

    // The store keeps the change in memory: the respondent learns that it is not on the disk yet.
    private void _OnStoredSettingsWriteFailed(string problem)
    {
        void Tell() => Navigation?.Alert(Survey.SurveyHandler.SaveFailedHeaderFallback, SettingsWriteFailedText, MessageType.Error);
        if (Loop.IsLoopThread) Tell();
        else Loop.Post(Tell);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The savepoint of the last step taken in a questionnaire reaches the disk before the app ends,
        // and no worker writes into a folder that is going away.
        if (!Savepoints.Finish(TimeSpan.FromSeconds(3)))
            Debug.LogWarning("A savepoint was still being written when the app ended; the one before it stays.");
        Device.StoredSettings.WriteFailed -= _OnStoredSettingsWriteFailed;
        Navigation?.Dispose();
        Interface?.Dispose();
        foreach (var component in _components.Values)
            if (component is CustomBehaviour behaviour && !_owned.Contains(behaviour)) behaviour.DestroyComponent();
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].DestroyComponent();
        _components.Clear();
        Secrets.Dispose();
        if (ReferenceEquals(Loop.Services, this)) Loop.Services = null;
        if (ReferenceEquals(_ambient.Value, this)) _ambient.Value = null;
    }

    private T Own<T>(T component) where T : CustomBehaviour
    {
        _owned.Add(component);
        return Register(component);
    }

    private static object? Alive(object component) => component is CustomBehaviour { IsDestroyed: true } ? null : component;
}
