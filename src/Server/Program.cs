namespace PanelDiary.Server;

/// <summary>
/// Stand-alone entry: "dotnet run --project src/Server [-- --urls X --data-dir X --database X --reset]" runs the server;
/// "dotnet run --project src/Server -- push &lt;deviceId&gt; &lt;title&gt; &lt;body&gt; [--urls X]" queues a push message on a running one.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "push")
                return await PushCommand.RunAsync(args[1..]);
            var options = PanelServerOptions.FromArguments(args, Environment.GetEnvironmentVariable(PanelServerOptions.DatabaseVariable));
            await using var server = await PanelServer.StartAsync(options);
            Console.WriteLine($"PanelDiary panel server on {server.BaseAddress} (Ctrl+C stops). Demo sign-in: {PanelServer.DemoEmail} / {PanelServer.DemoPassword}");
            await server.WaitForShutdownAsync();
            return 0;
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return 2;
        }
        catch (IOException e)
        {
            await Console.Error.WriteLineAsync("The panel server could not start: " + e.Message);
            return 1;
        }
        catch (Exception e) when (MissingNativeLibrary(e) is { } missing)
        {
            await Console.Error.WriteLineAsync("The panel server could not start: " + missing);
            return 1;
        }
    }

    /// <summary>
    /// What to tell when the failure, however deep among the inner exceptions (SQLite's is loaded by a type
    /// initializer), is a native library that could not be loaded; null for any other failure.
    /// </summary>
    internal static string? MissingNativeLibrary(Exception failure)
    {
        for (var e = failure; e is not null; e = e.InnerException)
        {
            if (e is DllNotFoundException missing)
            {
                // The loader's first sentence names the library; the rest is advice on tracing and the paths it tried.
                var text = missing.Message.Split('\n', 2)[0].Trim();
                var end = text.IndexOf(". ", StringComparison.Ordinal);
                return "a native library it needs could not be loaded; SQLite's (libe_sqlite3.so, libe_sqlite3.dylib or e_sqlite3.dll) "
                    + "must be in the program's folder. " + (end < 0 ? text : text[..(end + 1)]);
            }
        }
        return null;
    }
}
