namespace PanelDiary.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "engine";
        switch (what)
        {
            case "engine":
                return EngineBench.Run(args.Length > 1 ? args[1..] : []);
            default:
                Console.Error.WriteLine($"Unknown benchmark '{what}'. Known: engine");
                return 2;
        }
    }
}
