using PanelDiary.Bench;

namespace PanelDiary.EndToEnd.Tests.Crash;

/// <summary>
/// The crash harness: its look at a data folder after a kill tells each kind of damage apart, and a short
/// run kills the real headless program about twenty times and finds none.
/// </summary>
public sealed class CrashHarnessTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("paneldiary-crash-test-");

    public void Dispose()
    {
        try { _folder.Delete(recursive: true); }
        catch (IOException) { }
    }

    private const string AnswerFolder = "Resources/1/createQuestionnaireResponse";
    private const string Breakfast = """{"projectId":101,"respondentId":1,"questionnaireId":203,"triggerSurveyId":2001,"startedAt":1798098233908}""";
    private const string BreakfastAgain = """{"projectId":101,"respondentId":1,"questionnaireId":203,"triggerSurveyId":2001,"startedAt":1798098299000}""";
    private const string OtherSurvey = """{"projectId":102,"respondentId":1,"questionnaireId":204,"triggerSurveyId":0,"startedAt":1798098233908}""";

    public static TheoryData<string, bool, (string Path, string Text)[], (int Lost, int Duplicates, int Corrupt, int Quarantined, int Waiting)> Folders => new()
    {
        { "confirmed, nothing kept", true, [("settings.json", "{}")], (1, 0, 0, 0, 0) },
        { "not yet confirmed, nothing kept", false, [("settings.json", "{}")], (0, 0, 0, 0, 0) },
        { "confirmed, waiting on disk", true, [($"{AnswerFolder}/Answers-2032001-0.txt", Breakfast)], (0, 0, 0, 0, 1) },
        { "confirmed, only another survey's answer waits", true, [($"{AnswerFolder}/Answers-2040-0.txt", OtherSurvey)], (1, 0, 0, 0, 0) },
        { "one answer in two files", true,
            [($"{AnswerFolder}/Answers-2032001-0.txt", Breakfast), ($"{AnswerFolder}/Answers-2032001-1.txt", BreakfastAgain)], (0, 1, 0, 0, 2) },
        { "settings cut short", false, [("settings.json", """{"Localrespondent_id":1,"Lo""")], (0, 0, 1, 0, 0) },
        { "catalogue cut short", false, [("Resources/1/ProjectVersion/ProjectVersion.txt", """[{"projectId":101""")], (0, 0, 1, 0, 0) },
        { "a cut-short temporary file is no stored file", false,
            [("Resources/1/ProjectVersion/.ProjectVersion.txt.0123456789abcdef.tmp", """[{"proj""")], (0, 0, 0, 0, 0) },
        { "answer file cut short", true, [($"{AnswerFolder}/Answers-2032001-0.txt", Breakfast[..40])], (1, 0, 1, 0, 0) },
        { "a file set aside", false, [("Quarantine/101.txt", "garbage")], (0, 0, 0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_look_after_a_kill_counts_what_is_lost_doubled_unreadable_and_set_aside(string what,
        bool confirmed, (string Path, string Text)[] files, (int Lost, int Duplicates, int Corrupt, int Quarantined, int Waiting) expected)
    {
        var data = Path.Combine(_folder.FullName, "app");
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(data, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        var found = CrashHarness.Inspect(data, Path.Combine(_folder.FullName, "server"), confirmed);

        Assert.True(expected == (found.Lost, found.Duplicates, found.Corrupt, found.Quarantined, found.Waiting),
            $"{what}: expected {expected}, found {(found.Lost, found.Duplicates, found.Corrupt, found.Quarantined, found.Waiting)}: {string.Join("; ", found.Problems)}");
        Assert.Equal(expected.Lost + expected.Duplicates + expected.Corrupt + (expected.Quarantined > 0 ? 1 : 0), found.Problems.Count);
    }

    [Fact]
    public async Task Twenty_kills_of_the_headless_program_lose_double_and_spoil_nothing()
    {
        var dir = AppContext.BaseDirectory;
        var report = await new CrashHarness(new CrashOptions
        {
            ServerDll = Path.Combine(dir, "PanelDiary.Server.dll"),
            DesktopDll = Path.Combine(dir, "PanelDiary.Desktop.dll"),
            Kills = 20,
            Seed = 20261224,
            Budget = TimeSpan.FromMinutes(3),
        }).RunAsync();

        Assert.True(report.Problems.Count == 0, report + "\n" + string.Join("\n", report.Problems));
        Assert.True(report.Kills >= 20, "the run ended before its kills were made: " + report);
        // The run reached the point that matters: answers the respondent saw confirmed.
        Assert.True(report.Confirmed > 0, "no answer was ever confirmed: " + report);
    }
}
