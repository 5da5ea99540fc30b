/*
 * Tests the crash harness first on made-up evidence, then for real. The theories write a data
 * folder or a savepoint, or build a submission body, pass it to one of the harness's inspection
 * methods and compare the counts of damage found, so that a clean result of the long run can be
 * believed. The last test starts the server and the desktop program, kills the latter again and
 * again and expects no problem. Breakfast answers with fixed ids and texts are shared by the
 * savepoint and submission cases.
 */
using PanelDiary.Bench;

namespace PanelDiary.EndToEnd.Tests.Crash;

/// <summary>
/// The crash harness: its looks at a data folder, a savepoint and the server's copy after a kill tell each
/// kind of damage apart, and a short run kills the real headless program about twenty times, some of them in
/// the middle of a questionnaire, and finds none.
/// </summary>
public sealed class CrashHarnessTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each theory row, so every row starts with an
    /// empty folder and deletes it in Dispose.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("paneldiary-crash-test-");

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // here only leaves the folder behind.
        try { _folder.Delete(recursive: true); }
        catch (IOException) { }
    }

    private const string AnswerFolder = "Resources/1/createQuestionnaireResponse";
    private const string Breakfast = """{"projectId":101,"respondentId":1,"questionnaireId":203,"triggerSurveyId":2001,"startedAt":1798098233908}""";
    /// <summary>
    /// Same respondent, survey and trigger as Breakfast, only started later. Two such files count
    /// as one answer stored twice.
    /// </summary>
    private const string BreakfastAgain = """{"projectId":101,"respondentId":1,"questionnaireId":203,"triggerSurveyId":2001,"startedAt":1798098299000}""";
    private const string OtherSurvey = """{"projectId":102,"respondentId":1,"questionnaireId":204,"triggerSurveyId":0,"startedAt":1798098233908}""";

    /// <summary>
    /// The flag says whether the respondent saw the answer confirmed; only then can it be lost.
    /// Waiting counts readable answer files, whichever survey they belong to. Two files for one
    /// survey give 1 duplicate and 2 waiting. A confirmed answer cut after 40 characters is both
    /// corrupt and lost, and no longer waiting.
    /// </summary>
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

        // The test never creates the server folder, so no answer can be found there and a
        // confirmed one has to be on disk.
        var found = CrashHarness.Inspect(data, Path.Combine(_folder.FullName, "server"), confirmed);

        // Assert.True with a message instead of Assert.Equal, so a failure names the row and lists
        // the problems the harness reported.
        Assert.True(expected == (found.Lost, found.Duplicates, found.Corrupt, found.Quarantined, found.Waiting),
            $"{what}: expected {expected}, found {(found.Lost, found.Duplicates, found.Corrupt, found.Quarantined, found.Waiting)}: {string.Join("; ", found.Problems)}");
        // Each loss, duplicate and corrupt file is a problem of its own, while files set aside
        // make one problem together, however many there are. Waiting files are no problem. The
        // cut-short answer thus gives 1 + 1 = 2.
        Assert.Equal(expected.Lost + expected.Duplicates + expected.Corrupt + (expected.Quarantined > 0 ? 1 : 0), found.Problems.Count);
    }

    private static readonly BreakfastAnswers Given = new("Sometimes", ["Tea", "Juice"], 4);

    /// <summary>
    /// Texts go into the JSON unescaped, so they must hold no quotes or backslashes. Called without
    /// texts it gives an empty answerList, which the emptied choice relies on.
    /// </summary>
    private static string Answer(int questionId, params string[] texts) =>
        $$"""{"questionId":{{questionId}},"answerList":[{{string.Join(",", texts.Select(t => $$"""{"optionId":0,"quesType":0,"answer":"{{t}}","question":"q"}"""))}}]}""";

    /// <summary>
    /// shownIndex counts from 0 through the three questionIds; 3 is one past the last question and
    /// means the end view.
    /// </summary>
    private static string Savepoint(int shownIndex, params string[] answers) =>
        $$"""{"respondentId":1,"projectId":101,"questionnaireId":203,"triggerSurveyId":2001,"questionIds":[2041,2042,2043],"answers":[{{string.Join(",", answers)}}],"shownIndex":{{shownIndex}},"startedAt":1798098233908}""";

    /// <summary>
    /// The drinks are in the opposite order to those in Given, so the rows without problems also
    /// show that the order within a multiple choice does not matter.
    /// </summary>
    private static readonly string Home = Answer(2041, "Sometimes"), Drinks = Answer(2042, "Juice", "Tea"), Stars = Answer(2043, "4");

    /// <summary>
    /// The two numbers are the lowest and highest index the run may have reached at the kill. Index
    /// 1 is fine for 1 to 2, as the write of the last move may be on its way, but one problem for 2
    /// to 3. A savepoint that is missing or behind is excused once the answers are saved. Shown is
    /// -1 when there is no savepoint or it cannot be read.
    /// </summary>
    public static TheoryData<string, string?, int, int, bool, (bool Exists, int Shown, int Problems)> Savepoints => new()
    {
        { "no savepoint before the first move on", null, 0, 1, false, (false, -1, 0) },
        { "no savepoint though the run had moved on", null, 2, 3, false, (false, -1, 1) },
        { "no savepoint once the answers are saved", null, 2, 3, true, (false, -1, 0) },
        { "at the question moved on to, with the answers before it", Savepoint(2, Home, Drinks), 2, 3, false, (true, 2, 0) },
        { "at the end view with every answer", Savepoint(3, Home, Drinks, Stars), 3, 3, false, (true, 3, 0) },
        { "after Back the later answers stay", Savepoint(1, Home, Drinks, Stars), 1, 3, false, (true, 1, 0) },
        { "one move behind while its write may be on its way", Savepoint(1, Home), 1, 2, false, (true, 1, 0) },
        { "an answer before the question shown is missing", Savepoint(2, Home), 2, 3, false, (true, 2, 1) },
        { "an answer that was not given", Savepoint(2, Home, Answer(2042, "Coffee")), 2, 3, false, (true, 2, 1) },
        { "behind the question the run had moved on to", Savepoint(1, Home), 2, 3, false, (true, 1, 1) },
        { "past any question the run reached", Savepoint(3, Home, Drinks, Stars), 1, 2, false, (true, 3, 1) },
        { "behind, but beside saved answers", Savepoint(1, Home), 3, 3, true, (true, 1, 0) },
        { "an answer to no question of the survey", Savepoint(1, Home, Answer(9999, "x")), 1, 2, false, (true, 1, 1) },
        { "cut short", Savepoint(2, Home, Drinks)[..60], 2, 3, false, (true, -1, 1) },
    };

    [Theory]
    [MemberData(nameof(Savepoints))]
    public void A_savepoint_after_a_kill_holds_the_answers_given_before_the_question_it_shows(string what, string? text, int lowest, int highest,
        bool answersSaved, (bool Exists, int Shown, int Problems) expected)
    {
        var data = Path.Combine(_folder.FullName, "app");
        // A null text writes nothing, which stands for a kill that left no savepoint.
        if (text != null)
        {
            var path = CrashHarness.SavepointPath(data);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        var found = CrashHarness.InspectSavepoint(data, Given, lowest, highest, answersSaved);

        Assert.True(expected == (found.Exists, found.ShownIndex, found.Problems.Count),
            $"{what}: expected {expected}, found {(found.Exists, found.ShownIndex, found.Problems.Count)}: {string.Join("; ", found.Problems)}");
    }

    private static string Submission(params string[] answers) =>
        $$"""{"projectId":101,"respondentId":1,"questionnaireId":203,"triggerSurveyId":2001,"questionAnswerList":[{{string.Join(",", answers)}}]}""";

    /// <summary>
    /// Every difference from Given counts as one problem: too few answers, too many or other ones.
    /// A body that is not JSON is reported as a problem too and does not throw.
    /// </summary>
    public static TheoryData<string, string, int> Submissions => new()
    {
        { "every answer as given", Submission(Home, Drinks, Stars), 0 },
        { "a multiple choice in another order", Submission(Home, Answer(2042, "Tea", "Juice"), Stars), 0 },
        { "the last answer missing", Submission(Home, Drinks), 1 },
        { "a choice emptied", Submission(Home, Answer(2042), Stars), 1 },
        { "another choice", Submission(Answer(2041, "Every day"), Drinks, Stars), 1 },
        { "a drink too many", Submission(Home, Answer(2042, "Tea", "Juice", "Coffee"), Stars), 1 },
        { "not JSON", "{\"questionAnswerList\":[", 1 },
    };

    [Theory]
    [MemberData(nameof(Submissions))]
    public void The_servers_copy_is_read_against_the_answers_given(string what, string body, int problems)
    {
        var found = CrashHarness.CompareSubmission(body, Given);

        Assert.True(found.Count == problems, $"{what}: expected {problems} problems, found {string.Join("; ", found)}");
    }

    [Fact]
    public async Task Twenty_kills_of_the_headless_program_lose_double_and_spoil_nothing_and_interrupted_runs_continue()
    {
        // Both programs are started from the test's own output folder, so the build has to place
        // their DLLs there.
        var dir = AppContext.BaseDirectory;
        var report = await new CrashHarness(new CrashOptions
        {
            ServerDll = Path.Combine(dir, "PanelDiary.Server.dll"),
            DesktopDll = Path.Combine(dir, "PanelDiary.Desktop.dll"),
            Kills = 20,
            Seed = 20261224,
            Lanes = 4,
            FirstPort = 5310,
            PortCount = 20,
            Budget = TimeSpan.FromMinutes(3),
            // A loaded test machine may hold a savepoint's write back longer than the bench allows.
            SavepointGrace = TimeSpan.FromSeconds(1.5),
        }).RunAsync();

        // The report and its problems go into the message, since a kill that did damage can hardly
        // be repeated at will.
        Assert.True(report.Problems.Count == 0, report + "\n" + string.Join("\n", report.Problems));
        // At least 20 and not exactly 20. A run that used up its budget first might find no
        // problem merely because it tried too little.
        Assert.True(report.Kills >= 20, "the run ended before its kills were made: " + report);
        // The run reached the points that matter: answers the respondent saw confirmed, kills in the middle
        // of the questionnaire, and runs continued from their savepoint whose answers reached the server.
        Assert.True(report.Confirmed > 0, "no answer was ever confirmed: " + report);
        // An empty problem list proves nothing about savepoints unless kills hit open
        // questionnaires and the resumed runs delivered their answers, so all three counts must be
        // above 0.
        Assert.True(report.KillsInTheMiddle > 0 && report.Resumes > 0 && report.ResumedOnServer > 0, "no interrupted run was continued to the server: " + report);
    }
}
