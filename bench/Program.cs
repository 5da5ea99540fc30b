namespace PanelDiary.Bench;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "engine";
        var rest = args.Length > 1 ? args[1..] : [];
        switch (what)
        {
            case "engine":
                return EngineBench.Run(rest);
            case "startup":
                return StartupBench.Run(rest);
            case "server":
                return await ServerBench.RunAsync(rest);
            case "projects":
                return ProjectsBench.Run(rest);
            case "progress":
                return ProgressBench.Run(rest);
            case "save":
                return SaveBench.Run(rest);
            case "rest":
                return await RestClientBench.RunAsync(rest);
            case "sync":
                return await SyncBench.RunAsync(rest);
            case "questionnaire":
                return QuestionnaireBench.Run(rest);
            case "scale":
                return await ScaleBench.RunAsync(rest);
            case "suggest":
                return SuggestBench.Run(rest);
            case "camera":
                return CameraBench.Run(rest);
            case "log":
                return LogBench.Run(rest);
            case "diary":
                return DiaryBench.Run(rest);
            case "idle":
                return await IdleBench.RunAsync(rest);
            case "all":
                return await AllBench.RunAsync(rest);
            case "crash":
                return await CrashBench.RunAsync(rest);
            default:
                Console.Error.WriteLine($"Unknown benchmark '{what}'. Known: engine, startup, server, rest, projects, progress, save, sync, questionnaire, scale, suggest, camera, log, diary, idle, crash, all");
                return 2;
        }
    }
}
