using Microsoft.Extensions.Time.Testing;
using PanelDiary.App;
using PanelDiary.App.Platform;
using PanelDiary.Engine.Headless;

namespace PanelDiary.Testing;

/// <summary>What a test's app is made of; every member has a default that makes a working app.</summary>
public sealed class TestAppOptions
{
    /// <summary>Calendar time at the start unless a test says otherwise (a Friday, UTC).</summary>
    public static readonly DateTimeOffset DefaultNow = new(2021, 3, 5, 9, 0, 0, TimeSpan.Zero);

    /// <summary>Nothing listens on the discard port of loopback: every request there fails without a reply.</summary>
    public const string DeadURL = "http://127.0.0.1:9/";

    public DateTimeOffset Now { get; set; } = DefaultNow;

    /// <summary>The app's clock, when the test needs it before the app exists; <see cref="Now"/> is then unused.</summary>
    public FakeTimeProvider? Time { get; set; }

    /// <summary>The local time zone of the fake clock; UTC unless set.</summary>
    public TimeZoneInfo? LocalTimeZone { get; set; }

    /// <summary>
    /// Measures the frame loop's text; the fixed, font-free metrics unless set (a bench sets the window's
    /// real measurer). The app does not own it.
    /// </summary>
    public PanelDiary.Engine.Rendering.ITextMeasurer? TextMeasurer { get; set; }

    /// <summary>How the headless host steps frames and the clock.</summary>
    public HeadlessHostOptions HostOptions { get; set; } = new();

    /// <summary>The data folder; null makes a fresh temporary one that is removed with the app.</summary>
    public string? DataPath { get; set; }

    /// <summary>Makes the data folder over its path; the real local folder unless set (a recording wrapper, say).</summary>
    public Func<string, IDataFolder>? DataFolder { get; set; }

    /// <summary>The configured environments; one, "Local", where nothing answers, unless set.</summary>
    public SettingsConfig Settings { get; set; } = new()
    {
        availableEnvs = [new AvailableEnvs { name = "Local", baseURL = DeadURL }],
        BuildConfig = new BuildConfig { internalAppVersion = "1.0.0 (1)" },
    };

    /// <summary>The environment made active before the first frame, by name; none unless set.</summary>
    public string? ActiveEnvironment { get; set; }

    /// <summary>Runs on the stored settings before the app's services are made (keys of an earlier run).</summary>
    public Action<IStoredSettings>? Prepare { get; set; }

    /// <summary>Whether the app keeps its ring of log files in the data folder (as the program does); on unless turned off.</summary>
    public bool LogFiles { get; set; } = true;

    /// <summary>The folder the app offers for files the respondent takes away (the log export); "home" inside the data folder unless set.</summary>
    public string? HomeFolder { get; set; }

    public IHttpClientProvider? Http { get; set; }
    public INetworkReachability? NetworkReachability { get; set; }
    public IPermissions? Permissions { get; set; }
    public ILocationService? Location { get; set; }

    /// <summary>
    /// Where the overlay's "Open in browser" looks for the desktop's opener: nowhere by default, so that no test
    /// starts the machine's web browser.
    /// </summary>
    public IReadOnlyList<string> OpenerFolders { get; set; } = [];

    /// <summary>The image-folder camera's pictures; <c>camera</c> in the data folder unless set (the samples go there on first use).</summary>
    public string? CameraFolder { get; set; }

    /// <summary>The image-folder camera's frame size and seconds a picture; the program's unless set.</summary>
    public PanelDiary.Desktop.Platform.ImageFolderCameraOptions? Camera { get; set; }

    /// <summary>The desktop push channel (device token, server poll, inbox folder) on the app's loop.</summary>
    public bool DesktopPush { get; set; }

    /// <summary>The operating system description the app sends; the running system's own unless set.</summary>
    public string OperatingSystem { get; set; } = DeviceDescription.SystemDescription;

    /// <summary>Whether the interface (registries, panels) is built; false gives the services alone.</summary>
    public bool WithInterface { get; set; } = true;

    /// <summary>The interface configuration; the shipped one unless set.</summary>
    public InterfaceConfig? Interface { get; set; }

    /// <summary>Seed of the interface's randomness.</summary>
    public int Seed { get; set; } = 12345;

    /// <summary>May add panels to the catalogue or replace the composition's seams.</summary>
    public Action<AppCompositionOptions>? Configure { get; set; }
}
