using Microsoft.Extensions.Logging;

namespace PanelDiary.Server;

/// <summary>
/// Settings of one panel server instance: where it listens, where it keeps its database,
/// whether it seeds the demo panel afresh, and the clock and logging it uses.
/// </summary>
public sealed class PanelServerOptions
{
    /// <summary>The default listening address of a stand-alone server.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080/";

    /// <summary>Listening address; loopback hosts only. Port 0 picks a free port.</summary>
    public string Url { get; set; } = DefaultUrl;

    /// <summary>
    /// The address the server's links point to (confirmation links in the development mailbox, hosted survey links),
    /// for a server reached through another name or a proxy. Null: the bound address.
    /// </summary>
    public string? PublicUrl { get; set; }

    /// <summary>Folder of the SQLite database; null means the per-user default data folder.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>
    /// A PostgreSQL connection string ("Host=...;Database=...;Username=..."); null or empty keeps the data in the
    /// SQLite file of <see cref="DataDirectory"/>. Servers given the same database share it; give them the same
    /// data folder too, since the keys of one-time passwords and hosted survey links are kept there.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>The variable the stand-alone program reads the PostgreSQL connection from when no --database is given.</summary>
    public const string DatabaseVariable = "PANELDIARY_DATABASE";

    /// <summary>Delete the stored data at start and seed the demo panel afresh.</summary>
    public bool Reset { get; set; }

    /// <summary>Clock for every stored time and for the seed dates.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Largest accepted request body; answers carry photos as Base64, hence the generous default.</summary>
    public long MaxRequestBodyBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>
    /// A registration answers without a respondent (respondentId 0) until the mailed one-time password is
    /// validated, which tells the app to ask for it. Off: the registration reply carries the respondent at
    /// once and validation is optional.
    /// </summary>
    public bool ValidateRegistrationByOtp { get; set; } = true;

    /// <summary>PBKDF2 iteration count for new password hashes.</summary>
    public int PasswordHashIterations { get; set; } = 100_000;

    /// <summary>
    /// Stop on Ctrl+C and SIGTERM. Only the stand-alone program sets this: a server started inside another
    /// program must not take those signals away from its host.
    /// </summary>
    public bool HandleConsoleSignals { get; set; }

    /// <summary>Replaces the default console logging when set.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>The default data folder: $XDG_DATA_HOME/PanelDiary/server, else ~/.local/share/PanelDiary/server.</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrWhiteSpace(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "PanelDiary", "server");
    }

    /// <summary>
    /// Reads "--urls X", "--public-url X", "--data-dir X", "--database X" and "--reset" from command-line arguments;
    /// without --database the connection comes from PANELDIARY_DATABASE when that is set.
    /// Unknown arguments are an error, so a typo never starts a server with surprising settings.
    /// </summary>
    public static PanelServerOptions FromArguments(IReadOnlyList<string> args, string? databaseVariable = null)
    {
        var options = new PanelServerOptions { HandleConsoleSignals = true, Database = string.IsNullOrWhiteSpace(databaseVariable) ? null : databaseVariable };
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--urls":
                    options.Url = ValueAfter(args, ref i, arg);
                    break;
                case "--data-dir":
                    options.DataDirectory = ValueAfter(args, ref i, arg);
                    break;
                case "--database":
                    options.Database = ValueAfter(args, ref i, arg);
                    break;
                case "--public-url":
                    options.PublicUrl = ValueAfter(args, ref i, arg);
                    break;
                case "--reset":
                    options.Reset = true;
                    break;
                default:
                    if (arg.StartsWith("--urls=", StringComparison.Ordinal))
                        options.Url = arg["--urls=".Length..];
                    else if (arg.StartsWith("--data-dir=", StringComparison.Ordinal))
                        options.DataDirectory = arg["--data-dir=".Length..];
                    else if (arg.StartsWith("--database=", StringComparison.Ordinal))
                        options.Database = arg["--database=".Length..];
                    else if (arg.StartsWith("--public-url=", StringComparison.Ordinal))
                        options.PublicUrl = arg["--public-url=".Length..];
                    else
                        throw new ArgumentException($"Unknown argument '{arg}'. Known: --urls <address>, --public-url <address>, --data-dir <folder>, --database <connection>, --reset, push <deviceId> <title> <body>.");
                    break;
            }
        }
        return options;
    }

    private static string ValueAfter(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"Argument {name} needs a value.");
        i++;
        return args[i];
    }
}
