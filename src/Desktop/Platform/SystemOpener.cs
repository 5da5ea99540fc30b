using System.Diagnostics;

namespace PanelDiary.Desktop.Platform;

/// <summary>
/// Hands an address to the desktop's own opener, which shows it in the respondent's web browser: the first of
/// <see cref="ProgramNames"/> found in the given folders (on Linux and the BSDs "xdg-open", on macOS "open").
/// Where none is found it says so instead of failing quietly.
/// </summary>
public sealed class SystemOpener
{
    private readonly IReadOnlyList<string> _folders;

    /// <param name="folders">Where to look for the opener; by default the folders of the PATH variable.</param>
    public SystemOpener(IReadOnlyList<string>? folders = null)
    {
        _folders = folders ?? (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>The programs looked for, in order.</summary>
    public static IReadOnlyList<string> ProgramNames { get; } = OperatingSystem.IsMacOS() ? ["open"] : ["xdg-open"];

    /// <summary>The opener found, or null.</summary>
    public string? FindProgram()
    {
        foreach (var name in ProgramNames)
            foreach (var folder in _folders)
            {
                var path = Path.Combine(folder, name);
                if (File.Exists(path)) return path;
            }
        return null;
    }

    /// <summary>Starts the opener with the address; the process started, or the reason nothing was opened.</summary>
    public (Process? Process, string? Problem) Open(string address)
    {
        if (OperatingSystem.IsWindows())
            return Start(new ProcessStartInfo(address) { UseShellExecute = true });
        var program = FindProgram();
        if (program == null)
            return (null, $"No program to open web pages was found on this computer (looked for {string.Join(", ", ProgramNames)}). Use \"Copy link\" and paste the address into your browser.");
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        return Start(start);
    }

    private static (Process?, string?) Start(ProcessStartInfo start)
    {
        try
        {
            return (Process.Start(start), null);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return (null, $"The web browser could not be started ({start.FileName}): {e.Message}");
        }
    }
}
