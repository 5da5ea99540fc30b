using PanelDiary.EndToEnd.Tests.Window;

namespace PanelDiary.EndToEnd.Tests;

/// <summary>Entry point for the child processes window tests start; the test runner does not use it.</summary>
internal static class TestEntryPoint
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--text-probe") return TextProbe.Run(args[1]);
        Console.Error.WriteLine("usage: PanelDiary.EndToEnd.Tests --text-probe OUT.png");
        return 2;
    }
}
