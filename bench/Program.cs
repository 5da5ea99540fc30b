/*
 * Runs one benchmark per process, picked by the first command-line word, and turns its result into
 * the exit code. The remaining words go to the chosen benchmark, which parses them by itself, so
 * their meaning differs from one to the next. Both the synchronous and the asynchronous benchmarks
 * are started from the same switch, the latter awaited before the process ends.
 */
namespace PanelDiary.Bench;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "engine";
        // The slice is taken only when a second word exists; otherwise the benchmark gets an empty
        // array and falls back on its defaults. For example, "log 20" gives what = "log" and rest
        // = ["20"], which LogBench reads as its rounds.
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
            case "savepoint":
                return SavepointBench.Run(rest);
            case "suggest":
                return SuggestBench.Run(rest);
            case "camera":
                return CameraBench.Run(rest);
            case "scan":
                return ScanBench.Run(rest);
            case "log":
                return LogBench.Run(rest);
            case "diary":
                return DiaryBench.Run(rest);
            case "text":
                return TextBench.Run(rest);
            case "text-screens":
                return TextScreensBench.Run(rest);
            case "idle":
                return await IdleBench.RunAsync(rest);
            case "writes":
                return await WriteFailureBench.RunAsync(rest);
            case "garbage":
                return await GarbageBench.RunAsync(rest);
            case "all":
                return await AllBench.RunAsync(rest);
            case "crash":
                return await CrashBench.RunAsync(rest);
            // Matching is exact and case-sensitive, so "Log" lands here too. The list of names is
            // kept by hand: a new case has to be added to it as well.
            default:
                Console.Error.WriteLine($"Unknown benchmark '{what}'. Known: engine, text, text-screens, startup, server, rest, projects, progress, save, sync, questionnaire, scale, savepoint, suggest, camera, scan, log, diary, idle, writes, garbage, crash, all");
                return 2;
        }
    }
}
