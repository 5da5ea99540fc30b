namespace PanelDiary.Desktop;

/// <summary>
/// The program's start-up options beyond the window's: <c>--no-server</c> (never start the embedded
/// panel server) and <c>--env NAME</c> (bind this run to one configured environment, as a build bound
/// to it would be, so no environment screen is shown) and <c>--settings FILE</c> (a settings file other
/// than the appsettings.json beside the program), <c>--camera-dir FOLDER</c> (the pictures the
/// image-folder camera plays, instead of those in <c>&lt;data&gt;/camera</c>) and <c>--resource-editor</c>
/// (the resource text editor instead of the app, with no panel server).
/// </summary>
public sealed class StartupOptions
{
    public const string NoServerOption = "--no-server";
    public const string EnvironmentOption = "--env";
    public const string SettingsOption = "--settings";
    public const string CameraDirOption = "--camera-dir";
    public const string ResourceEditorOption = "--resource-editor";

    public bool NoServer { get; private set; }

    /// <summary>The resource text editor opens instead of the app.</summary>
    public bool ResourceEditor { get; private set; }

    public string? Environment { get; private set; }

    public string? SettingsFile { get; private set; }

    /// <summary>The folder whose pictures the image-folder camera plays; null keeps <c>&lt;data&gt;/camera</c>.</summary>
    public string? CameraDir { get; private set; }

    /// <summary>Reads the options the window's parser left; anything else is an error that names it.</summary>
    public static StartupOptions Parse(IReadOnlyList<string> args)
    {
        var o = new StartupOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == NoServerOption)
            {
                o.NoServer = true;
            }
            else if (arg == ResourceEditorOption)
            {
                o.ResourceEditor = true;
            }
            else if (arg == EnvironmentOption)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"Option {EnvironmentOption} needs the name of a configured environment");
                o.Environment = args[++i];
            }
            else if (arg == SettingsOption)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"Option {SettingsOption} needs the path of a settings file");
                o.SettingsFile = args[++i];
            }
            else if (arg == CameraDirOption || arg.StartsWith(CameraDirOption + "=", StringComparison.Ordinal))
            {
                var inline = arg.Length > CameraDirOption.Length;
                if (!inline && (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                    throw new ArgumentException($"Option {CameraDirOption} needs the folder whose pictures the camera plays");
                o.CameraDir = inline ? arg[(CameraDirOption.Length + 1)..] : args[++i];
                if (o.CameraDir.Length == 0)
                    throw new ArgumentException($"Option {CameraDirOption} needs the folder whose pictures the camera plays");
            }
            else if (arg.StartsWith(EnvironmentOption + "=", StringComparison.Ordinal))
            {
                o.Environment = arg[(EnvironmentOption.Length + 1)..];
                if (o.Environment.Length == 0)
                    throw new ArgumentException($"Option {EnvironmentOption}= needs the name of a configured environment");
            }
            else
            {
                throw new ArgumentException($"Unknown option '{arg}'. Known: --screenshot FILE, --frames N, --delay SECONDS, "
                    + "--window-size WxH, --data-dir FOLDER, --font NAME, --script FILE, --headless, --no-server, --env NAME, --settings FILE, --camera-dir FOLDER, --resource-editor");
            }
        }
        return o;
    }
}
