using PanelDiary.Server;

namespace PanelDiary.App.Tests.Net;

/// <summary>The real panel server with its demo panel, on a loopback port, in a temporary folder.</summary>
public sealed class PanelServerFixture : IAsyncLifetime
{
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "paneldiary-server-" + Guid.NewGuid().ToString("N"));

    public PanelServer Server { get; private set; } = null!;

    public string BaseURL => Server.BaseAddress.ToString();

    public async Task InitializeAsync()
    {
        Server = await PanelServer.StartAsync(new PanelServerOptions
        {
            Url = "http://127.0.0.1:0/",
            DataDirectory = _dataPath,
            Reset = true,
            PasswordHashIterations = 1000,
            ConfigureLogging = _ => { },
        });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_dataPath, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
