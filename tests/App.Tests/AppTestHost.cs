using PanelDiary.Desktop.Platform;
using Microsoft.Extensions.Time.Testing;
using PanelDiary.Engine;
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.UI;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.Testing;
using UIFramework;

namespace PanelDiary.App.Tests;

/// <summary>
/// The app's interface on a headless frame loop, for tests written as what a respondent does: the app
/// made by the shared test builder (<see cref="TestApp"/>): real services, registries, panels, alerts
/// and wait screen on a virtual frame clock and a <see cref="FakeTimeProvider"/> that moves with the
/// frames. Dispose it at the end of the test.
/// </summary>
public sealed class AppTestHost : IDisposable
{
    /// <summary>Calendar time at the start of a test unless the test says otherwise (a Friday, UTC).</summary>
    public static readonly DateTimeOffset DefaultNow = TestAppOptions.DefaultNow;

    private AppTestHost(TestApp app)
    {
        TestApp = app;
    }

    /// <summary>The interface configuration the program ships (src/Desktop/appsettings.json).</summary>
    public static InterfaceConfig ShippedConfig => TestApp.ShippedConfig;

    public TestApp TestApp { get; }
    public HeadlessHost Host => TestApp.Host;
    public FrameLoop Loop => Host.Loop;
    public FakeTimeProvider Time => TestApp.Time;
    public AppServices Services => TestApp.Services;
    public AppComposition App => Services.Interface!;
    public ScreenFactory Screens => App.Screens;
    public PopupFactory Popups => App.Popups;
    public string DataPath => TestApp.DataPath;
    public JsonFileStoredSettings Stored => TestApp.StoredSettings;
    public Settings Settings => Services.Settings;
    public UserInfo Session => Services.Session;

    /// <summary>Log messages since the start.</summary>
    public IReadOnlyList<LogEntry> Logs => Host.Logs;

    /// <summary>Texts of the visible objects, in drawing order.</summary>
    public List<string> VisibleTexts => Host.VisibleTexts();

    /// <summary>
    /// Builds the app on a fresh loop. <paramref name="configure"/> may add panels to the catalogue or
    /// replace the seams; randomness is seeded with <paramref name="seed"/>.
    /// </summary>
    public static AppTestHost Start(InterfaceConfig? config = null, Action<AppCompositionOptions>? configure = null,
        DateTimeOffset? now = null, int seed = 12345, TimeZoneInfo? localTimeZone = null) =>
        Start(new TestAppOptions
        {
            Interface = config,
            Configure = configure,
            Now = now ?? DefaultNow,
            Seed = seed,
            LocalTimeZone = localTimeZone,
        });

    /// <summary>Builds the app the options describe (the interface is always built).</summary>
    public static AppTestHost Start(TestAppOptions options)
    {
        options.WithInterface = true;
        return new AppTestHost(TestApp.Start(options));
    }
    public AlertMessageOne AlertOne => Popup<AlertMessageOne>();
    public AlertMessageTwo AlertTwo => Popup<AlertMessageTwo>();
    public APIRequestWaitScreen WaitScreen => Screen<APIRequestWaitScreen>();
    public ScreenBase? CurrentScreen => Screens.CurrentScreen;

    /// <summary>True when the registered panel of type <typeparamref name="T"/> is shown.</summary>
    public bool IsShown<T>() where T : PanelBase =>
        (Screens.AllPanels.OfType<T>().FirstOrDefault() as PanelBase ?? Popups.AllPanels.OfType<T>().FirstOrDefault())?.IsActive == true;

    public T Screen<T>() where T : ScreenBase =>
        Screens.GetPanel<T>() ?? throw new InvalidOperationException($"Screen {typeof(T).Name} is not registered");

    public T Popup<T>() where T : PopupBase =>
        Popups.GetPanel<T>() ?? throw new InvalidOperationException($"Popup {typeof(T).Name} is not registered");

    /// <summary>Puts a component under the root, over everything else (a calendar, a field under test).</summary>
    public T Add<T>(T obj) where T : UIObject
    {
        Loop.Root.AddChild(obj);
        return obj;
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void Advance(float seconds) => Host.Advance(seconds);
    public void Click(string name) => Host.Click(name);
    public void Type(string name, string text) => Host.Type(name, text);
    public void PressBack() => Host.PressBack();
    public bool Shows(string text) => Host.ShowsText(text);
    public void WaitUntil(Func<bool> condition, float timeoutSeconds = 10, string? what = null) =>
        Host.WaitUntil(condition, timeoutSeconds, what);

    /// <summary>Runs frames until the panel of type <typeparamref name="T"/> is shown.</summary>
    public void WaitUntilShown<T>(float timeoutSeconds = 10) where T : PanelBase =>
        Host.WaitUntil(IsShown<T>, timeoutSeconds, typeof(T).Name + " to be shown");

    /// <summary>Fails, with a picture of the screen, unless a visible object shows exactly this text.</summary>
    public void ExpectText(string text)
    {
        if (!Host.ShowsText(text))
            throw new Xunit.Sdk.XunitException($"Expected the screen to show \"{text}\".\n{Host.Describe()}");
    }

    /// <summary>A text picture of the screen (names, rectangles, texts), for failure messages.</summary>
    public string Describe() => Host.Describe();

    /// <summary>True when a message with exactly this text was logged (at the given level, if one is given).</summary>
    public bool Logged(string message, LogType? type = null) =>
        Logs.Any(l => l.Message == message && (type == null || l.Type == type));

    public void Dispose() => TestApp.Dispose();
}
