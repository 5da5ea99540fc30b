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
    }
}
