namespace PanelDiary.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("PanelDiary");
        return 0;
    }
}
