using System.Text.Json.Nodes;
using PanelDiary.App;
using PanelDiary.Desktop;
using PanelDiary.Engine.Headless;
using PanelDiary.Server;

namespace PanelDiary.EndToEnd.Tests.Journey;

/// <summary>
/// What an in-process run of the program needs: the panel server on a loopback port in a temporary
/// folder, and the shipped settings file with the "Local" environment pointed at it. The program's own
/// composition (<see cref="DesktopApp"/>) starts on a headless loop against it.
/// </summary>
internal sealed class LocalPanel : IAsyncLifetime
{
    /// <summary>Calendar time of the app in these runs; the server keeps its own clock.</summary>
    public static readonly DateTimeOffset Start = new(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);

    public DirectoryInfo Folder { get; } = Directory.CreateTempSubdirectory("paneldiary-journey-");
    public PanelServer Server { get; private set; } = null!;

    /// <summary>The app's data folder, unless a run names its own.</summary>
    public string AppData => Path.Combine(Folder.FullName, "app");

    public async Task InitializeAsync() =>
        Server = await PanelServer.StartAsync(new PanelServerOptions
        {
            Url = "http://127.0.0.1:0/",
            DataDirectory = Path.Combine(Folder.FullName, "server"),
            PasswordHashIterations = 1000,
            ConfigureLogging = _ => { },
        });

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Folder.Delete(recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The shipped settings file with the local environment pointing at this server.</summary>
    public string SettingsFile()
    {
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json")))!;
        foreach (var env in shipped["Settings"]!["availableEnvs"]!.AsArray())
            if ((string?)env!["name"] == "Local") env["baseURL"] = Server.BaseAddress.ToString();
        var path = Path.Combine(Folder.FullName, "appsettings.json");
        File.WriteAllText(path, shipped.ToJsonString());
        return path;
    }

    /// <summary>The program's composition on <paramref name="host"/>'s loop, with its data in <paramref name="dataPath"/> (default <see cref="AppData"/>).</summary>
    public DesktopApp StartApp(HeadlessHost host, string? dataPath = null)
    {
        var settingsFile = SettingsFile();
        return DesktopApp.Start(host.Loop, dataPath ?? AppData, settingsFile, SettingsConfigLoader.Load(File.ReadAllText(settingsFile)), _ => { });
    }
}
