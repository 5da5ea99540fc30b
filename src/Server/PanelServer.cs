using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using PanelDiary.Server.Api;
using PanelDiary.Server.Data;
using PanelDiary.Server.Endpoints;
using PanelDiary.Server.Seed;

namespace PanelDiary.Server;

/// <summary>
/// The panel's REST service, started in-process (by the desktop program, by tests) or stand-alone
/// through <see cref="Program"/>. It listens on loopback only and keeps its data in one SQLite file, or in a
/// PostgreSQL database that other server processes may share (<see cref="PanelServerOptions.Database"/>).
/// </summary>
public sealed class PanelServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly PanelDatabase _database;
    private int _stopped;

    private PanelServer(WebApplication app, PanelDatabase database, Uri baseAddress, DevelopmentMailbox mailbox, string dataDirectory, string databasePath)
    {
        _app = app;
        _database = database;
        BaseAddress = baseAddress;
        Mailbox = mailbox;
        DataDirectory = dataDirectory;
        DatabasePath = databasePath;
    }

    /// <summary>Address the server answers on, ending with "/" (the app's base address).</summary>
    public Uri BaseAddress { get; }

    /// <summary>The development mailbox holding the one-time passwords made so far.</summary>
    public DevelopmentMailbox Mailbox { get; }

    /// <summary>Folder holding the database.</summary>
    public string DataDirectory { get; }

    /// <summary>Full path of the SQLite database file; empty when the server runs on PostgreSQL.</summary>
    public string DatabasePath { get; }

    /// <summary>The demo respondent's e-mail address.</summary>
    public static string DemoEmail => DemoPanel.DemoEmail;

    /// <summary>The demo respondent's password (it passes the app's password rule).</summary>
    public static string DemoPassword => DemoPanel.DemoPassword;

    /// <summary>The demo panel's products: their EAN-13 barcodes and names (the desktop camera's sample pictures show them).</summary>
    public static IReadOnlyList<(string Barcode, string Name)> DemoProducts { get; } =
        Seed.DemoPanelSeeder.Products.Select(p => (Seed.Ean13.Complete(p.Body), p.Name)).ToList();

    /// <summary>Creates and migrates the database, seeds the demo panel when empty, and starts listening.</summary>
    public static async Task<PanelServer> StartAsync(PanelServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var url = LoopbackUrl.Parse(options.Url);
        var publicUrl = options.PublicUrl is null ? null : PublicAddress.Normalize(options.PublicUrl);
        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? PanelServerOptions.DefaultDataDirectory());
        // The database holds password hashes and answers; the folder also keeps the server's keys.
        OwnerOnly.CreateFolder(dataDirectory);
        var onPostgres = !string.IsNullOrWhiteSpace(options.Database);
        var databasePath = onPostgres ? "" : Path.Combine(dataDirectory, "panel.db");
        PanelDatabase database = onPostgres ? new PostgresDatabase(options.Database!) : new SqliteDatabase(databasePath);
        var publicAddress = new PublicAddress();
        var hostedLinks = new HostedSurveyLinks(publicAddress, HostedSurveyLinks.LoadOrCreateKey(dataDirectory));

        var mailbox = new DevelopmentMailbox(Path.Combine(dataDirectory, "mailbox.txt"));
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        if (options.ConfigureLogging is not null)
        {
            options.ConfigureLogging(builder.Logging);
        }
        else
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        }

        if (options.HandleConsoleSignals)
            builder.Host.UseConsoleLifetime(o => o.SuppressStatusMessages = true);
        else
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        builder.WebHost.UseKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            k.AddServerHeader = false;
            k.Listen(url.Address, url.Port);
        });

        builder.Services.AddSingleton(hostedLinks);
        // The panel's clock is handed to the store directly, not registered as the host's TimeProvider,
        // so that a test's fake clock never reaches Kestrel's own timers.
        var hasher = new PasswordHasher(options.PasswordHashIterations);
        var otpHasher = OtpHasher.LoadOrCreate(dataDirectory);
        builder.Services.AddSingleton(sp => new PanelStore(database, hasher, otpHasher, options.TimeProvider, mailbox, sp.GetRequiredService<ILoggerFactory>(), options.ValidateRegistrationByOtp));

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PanelDiary.Server");
        try
        {
            // Processes starting together on one database take turns: one resets, migrates and seeds, the next finds it done.
            await using (await database.StartupLockAsync(cancellationToken))
            {
                if (options.Reset)
                    await database.ResetAsync(cancellationToken);
                (database as SqliteDatabase)?.CreateOwnerOnly();
                await database.MigrateAsync(cancellationToken);
                var seeder = new DemoPanelSeeder(database, hasher, options.TimeProvider);
                if (await seeder.SeedIfEmptyAsync(cancellationToken))
                    logger.LogInformation("Seeded the demo panel into {Path}; sign in as {Email}", database.Location, DemoPanel.DemoEmail);
            }

            ApiPipeline.Configure(app);
            PanelEndpoints.Map(app);
            // Links must be right from the first request; a port left to the system is known only after the start.
            if (publicUrl is not null)
                publicAddress.Set(publicUrl);
            else if (url.Port != 0)
                publicAddress.Set(new UriBuilder(Uri.UriSchemeHttp, url.Address.ToString(), url.Port).Uri.AbsoluteUri);
            // Throws IOException when the port is taken.
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            database.ClearPool();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
        if (publicUrl is null)
            publicAddress.Set(baseAddress.AbsoluteUri);
        logger.LogInformation("Panel server listening on {Address}, data in {Path}", baseAddress, database.Location);
        return new PanelServer(app, database, baseAddress, mailbox, dataDirectory, databasePath);
    }

    /// <summary>Every JSON endpoint with the place where it names a respondent, as the session check reads it.</summary>
    internal IReadOnlyList<(string Verb, string Pattern, RespondentScope Scope)> JsonEndpoints =>
        ((IEndpointRouteBuilder)_app).DataSources.SelectMany(d => d.Endpoints).OfType<RouteEndpoint>()
            .Where(e => e.Metadata.GetMetadata<RespondentScope>() is not null)
            .Select(e => (e.Metadata.GetMetadata<HttpMethodMetadata>()!.HttpMethods.Single(), e.RoutePattern.RawText!.TrimStart('/'), e.Metadata.GetMetadata<RespondentScope>()!))
            .ToList();

    /// <summary>Stops listening and waits for requests in flight.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
            return;
        await _app.StopAsync(cancellationToken);
    }

    /// <summary>Waits until the host is asked to shut down (Ctrl+C or SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
        _database.ClearPool();
    }

    /// <summary>A lifetime that leaves the process's signals to the program that embeds the server.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
