using System.Diagnostics;

namespace PanelDiary.Bench;

/// <summary>
/// The program as a respondent gets it: the desktop program published for this platform in Release, compiled
/// to native code ahead of time (no JIT at run time), into a folder of its own apart from the worktree's build
/// output. The publish takes about a minute; its path is what the figures start.
/// </summary>
public static class ReleasePublish
{
    /// <summary>Publishes into <paramref name="folder"/> and returns the native program's path.</summary>
    public static async Task<string> NativeAsync(string root, string folder)
    {
        var info = new ProcessStartInfo("dotnet", ["publish", Path.Combine(root, "src/Desktop/Desktop.csproj"), "-c", "Release",
            "-r", "linux-x64", "-p:PublishAot=true", "-o", folder, "--artifacts-path", Path.Combine(folder, "..", "artifacts"), "-v", "q", "-nologo"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        Console.WriteLine("  publishing the Release program (native, ahead of time) ...");
        var clock = Stopwatch.StartNew();
        using var publish = Process.Start(info) ?? throw new InvalidOperationException("dotnet publish did not start");
        var error = publish.StandardError.ReadToEndAsync();
        var output = await publish.StandardOutput.ReadToEndAsync();
        await publish.WaitForExitAsync();
        if (publish.ExitCode != 0) throw new InvalidOperationException($"the native Release publish failed:\n{output}{await error}");
        var program = Path.Combine(folder, "PanelDiary.Desktop");
        if (!File.Exists(program)) throw new InvalidOperationException($"the native Release publish wrote no {program}");
        Console.WriteLine($"  published in {clock.Elapsed.TotalSeconds:F0} s, {new FileInfo(program).Length / 1048576.0:F1} MB program");
        return program;
    }

    /// <summary>Publishes into a temporary folder, runs <paramref name="measure"/> on the program, and removes the folder.</summary>
    public static async Task<int> WithNativeAsync(string root, Func<string, Task<int>> measure)
    {
        var published = Directory.CreateTempSubdirectory("paneldiary-release-");
        try
        {
            return await measure(await NativeAsync(root, Path.Combine(published.FullName, "native")));
        }
        finally
        {
            try { published.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A start of <paramref name="program"/>: a native program runs by itself, an assembly through dotnet.</summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> args)
    {
        var native = !program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(native ? program : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (!native) info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}
