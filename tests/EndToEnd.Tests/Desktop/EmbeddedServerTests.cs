/*
 * Covers the server the program starts for itself and the options that decide which environment a
 * run uses. IsLoopback judges addresses, and StartForAsync is run twice over the same environments
 * to show that an address already answered for gets no second server. BindEnvironment is checked
 * with names that are configured, missing and unknown. The server keeps its data under the
 * temporary directory, so servers are disposed within the test before Dispose deletes it.
 */
using System.Net;
using System.Net.Sockets;
using PanelDiary.App;
using PanelDiary.Desktop;

namespace PanelDiary.EndToEnd.Tests.Desktop;

/// <summary>The embedded panel server: started for a loopback environment nobody serves, and only then.</summary>
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("paneldiary-embedded-");

    [Theory]
    [InlineData("http://127.0.0.1:5080/", true)]
    [InlineData("http://localhost:5080/", true)]
    [InlineData("http://[::1]:5080/", true)]
    [InlineData("https://127.0.0.1:5080/", false)]
    [InlineData("http://10.0.0.1:5080/", false)]
    [InlineData("https://api.paneldiary.example/", false)]
    [InlineData("not an address", false)]
    public void Only_plain_http_addresses_on_this_machine_count_as_loopback(string url, bool loopback) =>
        Assert.Equal(loopback, EmbeddedServer.IsLoopback(url));

    [Fact]
    public async Task A_loopback_environment_nobody_answers_for_gets_a_server_and_a_second_start_leaves_it_alone()
    {
        // The trailing slash is needed twice: the address is compared with a Uri's text, which
        // ends in one, and the request path is appended to it directly.
        var url = $"http://127.0.0.1:{FreePort()}/";
        AvailableEnvs[] envs =
        [
            new() { name = "Local", baseURL = url },
            new() { name = "Live", baseURL = "https://api.paneldiary.example/" },
        ];

        var started = await EmbeddedServer.StartForAsync(envs, _dir.FullName);
        try
        {
            // Two environments go in and one server comes out, because "Live" is not a loopback
            // address.
            var server = Assert.Single(started);
            Assert.Equal(url, server.BaseAddress.ToString());
            Assert.Equal(Path.Combine(_dir.FullName, EmbeddedServer.FolderName), server.DataDirectory);
            using var http = new HttpClient();
            using var reply = await http.PostAsync(url + "translation/getLabelLanguageTranslationList",
                new StringContent("{\"languageIds\":[]}", System.Text.Encoding.UTF8, "application/json"));
            Assert.Contains("\"responseStatus\":\"SUCCESS\"", await reply.Content.ReadAsStringAsync());

            // The first server is still running here, so its address is answered for and nothing
            // new is started.
            Assert.Empty(await EmbeddedServer.StartForAsync(envs, _dir.FullName));
        }
        finally
        {
            // Runs after a failed assertion too, so that no server keeps the port or its data
            // files.
            foreach (var s in started) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// Without a name the run is not bound and the selection stays at index 0; "Live" is the second
    /// environment, so its index is 1.
    /// </summary>
    [Theory]
    [InlineData(null, false, 0)]
    [InlineData("Live", true, 1)]
    public void The_env_option_binds_the_run_to_the_named_environment(string? env, bool bound, int selected)
    {
        var config = new SettingsConfig
        {
            availableEnvs = [new AvailableEnvs { name = "Local" }, new AvailableEnvs { name = "Live" }],
            BuildConfig = new BuildConfig { internalAppVersion = "9" },
        };
        var result = Program.BindEnvironment(config, StartupOptions.Parse(env == null ? [] : ["--env", env]).Environment);

        Assert.Equal(bound, result.IsEnvironmentSpecific);
        Assert.Equal(selected, result.SelectedEnv);
        // The build settings must be the same object, carried over from the configuration that was
        // passed in.
        Assert.Same(config.BuildConfig, result.BuildConfig);
    }

    [Fact]
    public void Unknown_environments_and_options_are_refused_with_what_is_known()
    {
        var config = new SettingsConfig { availableEnvs = [new AvailableEnvs { name = "Local" }] };

        Assert.Contains("configured: Local", Assert.Throws<ArgumentException>(() => Program.BindEnvironment(config, "Staging")).Message);
        Assert.Contains("--no-server", Assert.Throws<ArgumentException>(() => StartupOptions.Parse(["--verbose"])).Message);
        Assert.True(StartupOptions.Parse(["--no-server"]).NoServer);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener is stopped before the
    /// number is returned, so the server can bind to it.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        // Pooled connections keep database files open, which on Windows would make the deletion
        // below fail, so the pools are cleared first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Delete(recursive: true);
    }
}
