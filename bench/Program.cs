namespace PanelDiary.Bench;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "server")
            return await ServerBench.RunAsync(args[1..]);
        return 0;
    }
}
