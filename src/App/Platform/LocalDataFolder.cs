namespace PanelDiary.App.Platform;

/// <summary>
/// A data folder on the local file system, created when it does not exist yet.
/// <see cref="Resolve"/> picks the folder from the command line and the environment.
/// </summary>
public sealed class LocalDataFolder : IDataFolder
{
    public const string DataDirOption = "--data-dir";
    public const string DataDirVariable = "PANELDIARY_DATA";

    public LocalDataFolder(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ArgumentException("The data folder path is empty.", nameof(path));
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// The data folder: "--data-dir PATH" (or "--data-dir=PATH") on the command line, else the
    /// PANELDIARY_DATA variable, else $XDG_DATA_HOME/PanelDiary, else ~/.local/share/PanelDiary.
    /// </summary>
    public static string Resolve(IReadOnlyList<string> args, Func<string, string?> getEnvironmentVariable)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == DataDirOption)
            {
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
                    throw new ArgumentException(DataDirOption + " needs a folder path after it.");
                return args[i + 1];
            }
            if (args[i].StartsWith(DataDirOption + "=", StringComparison.Ordinal))
            {
                var value = args[i][(DataDirOption.Length + 1)..];
                if (string.IsNullOrWhiteSpace(value))
                    throw new ArgumentException(DataDirOption + "= needs a folder path.");
                return value;
            }
        }

        var fromVariable = getEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromVariable)) return fromVariable;

        var xdg = getEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return System.IO.Path.Combine(xdg, AppInfo.Name);

        var home = getEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", AppInfo.Name);
    }
}
