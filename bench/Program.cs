namespace PanelDiary.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "server";
        switch (what)
        {
            case "server":
                return ServerBench.Run(args.Length > 1 ? args[1..] : []);
            case "rest":
                return RestClientBench.RunAsync(args.Length > 1 ? args[1..] : []).GetAwaiter().GetResult();
            default:
                Console.Error.WriteLine($"Unknown benchmark '{what}'. Known: server, rest");
                return 2;
        }
    }
}
