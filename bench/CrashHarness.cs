using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace PanelDiary.Bench;

/// <summary>What one crash run found.</summary>
public sealed record CrashReport
{
    public int Kills { get; init; }
    public int Rounds { get; init; }
    public int Journeys { get; init; }
    public int Confirmed { get; init; }
    public int Lost { get; init; }
    public int Duplicates { get; init; }
    public int Corrupt { get; init; }
    public int Quarantined { get; init; }
    public int ScriptFailures { get; init; }
    public int RoundsWithAnswerWaiting { get; init; }

    /// <summary>Kills that left a run in the middle of its questionnaire with a savepoint on disk.</summary>
    public int KillsInTheMiddle { get; init; }

    /// <summary>Kills between the answer file's write and the savepoint's removal: the restart must not offer the run again.</summary>
    public int SavepointsBesideSavedAnswers { get; init; }

    /// <summary>Kills aimed within 150 ms of a Next or a Back: while the savepoint is written.</summary>
    public int KillsInSavepointWrites { get; init; }

    /// <summary>Savepoints read after a kill against the answers given and the questions moved on from.</summary>
    public int SavepointsChecked { get; init; }

    /// <summary>Restarts that offered the interrupted run, continued it and showed the question it stopped at.</summary>
    public int Resumes { get; init; }

    /// <summary>Journeys with a resume whose answer reached the server, every answer read against those given.</summary>
    public int ResumedOnServer { get; init; }

    /// <summary>Answers on the server read against those given (resumed or not).</summary>
    public int AnswersCheckedOnServer { get; init; }

    /// <summary>Savepoints that lacked an answer given before the last move on, held one never given, or were missing.</summary>
    public int SavepointFaults { get; init; }

    /// <summary>Answers on the server that differ from those given.</summary>
    public int WrongOnServer { get; init; }

    /// <summary>Restarts that offered to continue a run whose answers were already saved, or did not offer one that was not.</summary>
    public int OfferFaults { get; init; }

    /// <summary>Where the rounds' time went, in seconds summed over the rounds: from the child's start to its first script step, the welcome screen until the language list shows, and the rest up to the kill or the end.</summary>
    public double StartSeconds { get; init; }
    public double WelcomeSeconds { get; init; }
    public double PlaySeconds { get; init; }

    /// <summary>Seconds spent between rounds: reading the folders and the server after a kill, and handing the answer back after a journey.</summary>
    public double CheckSeconds { get; init; }

    public IReadOnlyList<string> Problems { get; init; } = [];

    public bool Clean => Lost == 0 && Duplicates == 0 && Corrupt == 0 && Quarantined == 0 && SavepointFaults == 0 && WrongOnServer == 0 && OfferFaults == 0;

    public override string ToString() =>
        $"{Kills} kills in {Rounds} rounds over {Journeys} journeys, {Confirmed} answers confirmed: {Lost} lost, {Duplicates} duplicates, "
        + $"{Corrupt} unreadable files, {Quarantined} quarantined; {RoundsWithAnswerWaiting} kills left the answer waiting on disk, "
        + $"{ScriptFailures} rounds' scripts stopped on their own. Savepoints: {KillsInTheMiddle} kills in the middle of the questionnaire "
        + $"({KillsInSavepointWrites} aimed at a savepoint's write), "
        + $"{SavepointsChecked} savepoints checked, {SavepointsBesideSavedAnswers} left beside the saved answer, {Resumes} runs continued at their question, {ResumedOnServer} continued runs' answers on the server "
        + $"({AnswersCheckedOnServer} answers checked there in all): {SavepointFaults} savepoint faults, {WrongOnServer} wrong on the server, {OfferFaults} wrong offers";

    public static CrashReport Sum(IEnumerable<CrashReport> parts)
    {
        var all = parts.ToList();
        return new CrashReport
        {
            Kills = all.Sum(p => p.Kills),
            Rounds = all.Sum(p => p.Rounds),
            Journeys = all.Sum(p => p.Journeys),
            Confirmed = all.Sum(p => p.Confirmed),
            Lost = all.Sum(p => p.Lost),
            Duplicates = all.Sum(p => p.Duplicates),
            Corrupt = all.Sum(p => p.Corrupt),
            Quarantined = all.Sum(p => p.Quarantined),
            ScriptFailures = all.Sum(p => p.ScriptFailures),
            RoundsWithAnswerWaiting = all.Sum(p => p.RoundsWithAnswerWaiting),
            KillsInTheMiddle = all.Sum(p => p.KillsInTheMiddle),
            SavepointsChecked = all.Sum(p => p.SavepointsChecked),
            KillsInSavepointWrites = all.Sum(p => p.KillsInSavepointWrites),
            SavepointsBesideSavedAnswers = all.Sum(p => p.SavepointsBesideSavedAnswers),
            Resumes = all.Sum(p => p.Resumes),
            ResumedOnServer = all.Sum(p => p.ResumedOnServer),
            AnswersCheckedOnServer = all.Sum(p => p.AnswersCheckedOnServer),
            SavepointFaults = all.Sum(p => p.SavepointFaults),
            WrongOnServer = all.Sum(p => p.WrongOnServer),
            OfferFaults = all.Sum(p => p.OfferFaults),
            StartSeconds = all.Sum(p => p.StartSeconds),
            WelcomeSeconds = all.Sum(p => p.WelcomeSeconds),
            PlaySeconds = all.Sum(p => p.PlaySeconds),
            CheckSeconds = all.Sum(p => p.CheckSeconds),
            Problems = all.SelectMany(p => p.Problems).ToList(),
        };
    }
}

/// <summary>What one look at the folders after a kill found.</summary>
public sealed record Inspection(int Lost, int Duplicates, int Corrupt, int Quarantined, int Waiting, IReadOnlyList<string> Problems);

/// <summary>Where the harness finds the two programs and how long it may run.</summary>
public sealed record CrashOptions
{
    public required string ServerDll { get; init; }
    public required string DesktopDll { get; init; }
    public int Kills { get; init; } = 20;
    public int Seed { get; init; } = 1;

    /// <summary>Journeys run side by side, each lane with a panel server, a data folder and a share of the kills of its own.</summary>
    public int Lanes { get; init; } = 1;

    /// <summary>The loopback ports the lanes' servers may take: <see cref="FirstPort"/> and the <see cref="PortCount"/> - 1 after it.</summary>
    public int FirstPort { get; init; } = 5300;
    public int PortCount { get; init; } = 50;

    /// <summary>Longest time a child runs before it is killed; the moment is drawn uniformly below it (or below the length of the last round that ran to its end).</summary>
    public TimeSpan LongestRun { get; init; } = TimeSpan.FromSeconds(9);

    /// <summary>
    /// How long after the run screen showed a question the savepoint written when the respondent moved on
    /// to it must be on disk (it is written off the frame loop, in a few milliseconds).
    /// </summary>
    public TimeSpan SavepointGrace { get; init; } = TimeSpan.FromSeconds(0.5);

    /// <summary>
    /// How many times as fast as the wall clock the program's frame clock goes (its welcome screen's three
    /// seconds are most of a short round); kills, the script's waits, files and HTTP stay on the wall clock.
    /// </summary>
    public double FrameClockRate { get; init; } = 8;

    /// <summary>The whole run stops here even when fewer kills were made (what it did is still reported).</summary>
    public TimeSpan Budget { get; init; } = TimeSpan.FromMinutes(10);
    public Action<string> Log { get; init; } = _ => { };

    /// <summary>When set, the script and the whole output of each round whose script stopped on its own are added to this file.</summary>
    public string? FailureLog { get; init; }
}

/// <summary>
/// Kills the real program at random moments and checks after every kill that nothing the respondent was
/// told is kept went missing. Each lane runs a panel server in a process of its own and the program headless
/// in a child process (real clock, files and HTTP) on one data folder that every restart reuses, playing a
/// script built from what the folder and the server hold: sign in when no respondent is stored, answer the
/// ad-hoc survey "Breakfast habits" of "Grocery Diary" while it is neither on the server nor waiting on disk
/// (some rounds stop in the middle of it and are killed there), continue the interrupted run when a savepoint
/// waits, else send what waits. A journey ends once its answer is on the server and no file waits; the next
/// journey starts on a fresh data folder with the answer taken off the server (the demo respondent answers
/// that survey once), and answers drawn afresh.
///
/// After every kill: an answer whose end screen was shown ("confirmed") is on the server exactly once or still
/// waiting on disk; no answer is on the server and on disk under two identities; every stored JSON file
/// parses; nothing was moved to quarantine; a savepoint holds every answer given before the question it shows,
/// only answers that were given, and shows at least the question the run had moved on to a moment before the
/// kill. A restart offers ("Continue the survey?") the interrupted run, continues it at the question it shows
/// and Back reaches the one before; it never offers a run whose answers were saved. What finally reaches the
/// server holds the answers given.
/// </summary>
public sealed partial class CrashHarness
{
    /// <summary>The questionnaire of the ad-hoc survey "Breakfast habits" in the demo panel, its project, and the demo respondent.</summary>
    private const int BreakfastQuestionnaireId = 203;
    private const int GroceryProjectId = 101;
    private const int DemoRespondentId = 1;

    private readonly CrashOptions _options;

    public CrashHarness(CrashOptions options)
    {
        _options = options;
    }

    public async Task<CrashReport> RunAsync(CancellationToken cancel = default)
    {
        var lanes = Math.Max(1, Math.Min(_options.Lanes, _options.Kills));
        var work = Directory.CreateTempSubdirectory("paneldiary-crash-");
        try
        {
            var budget = Stopwatch.StartNew();
            var settingsTemplate = File.ReadAllText(Path.Combine(Path.GetDirectoryName(_options.DesktopDll)!, "appsettings.json"));
            var runs = Enumerable.Range(0, lanes).Select(i =>
            {
                var kills = _options.Kills / lanes + (i < _options.Kills % lanes ? 1 : 0);
                var lane = new Lane(_options, i, kills, unchecked(_options.Seed + 7919 * i), Path.Combine(work.FullName, $"lane-{i}"), settingsTemplate, budget);
                return Task.Run(() => lane.RunAsync(cancel), CancellationToken.None);
            }).ToList();
            return CrashReport.Sum(await Task.WhenAll(runs));
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>What a data folder and a server folder hold after a kill, read against whether the answer was confirmed.</summary>
    public static Inspection Inspect(string data, string serverData, bool confirmed)
    {
        var problems = new List<string>();
        var onServer = ServerStartedAts(serverData);
        var waiting = WaitingStartedAts(data);
        var distinct = onServer.Concat(waiting).Distinct().Count();
        var lost = confirmed && distinct == 0 ? 1 : 0;
        if (lost > 0) problems.Add("the confirmed answer is neither on the server nor waiting on disk");
        var kept = Math.Max(onServer.Count, distinct);
        if (kept > 1) problems.Add($"the answer is kept {kept} times ({onServer.Count} on the server, {waiting.Count} waiting)");
        var corrupt = 0;
        foreach (var file in StoredFiles(data))
        {
            if (TryParse(file) != null) continue;
            corrupt++;
            problems.Add($"{Path.GetRelativePath(data, file)} does not parse");
        }
        var quarantine = Path.Combine(data, "Quarantine");
        var moved = Directory.Exists(quarantine) ? Directory.GetFiles(quarantine, "*", SearchOption.AllDirectories) : [];
        if (moved.Length > 0) problems.Add($"moved to quarantine: {string.Join(", ", moved.Select(Path.GetFileName))}");
        return new Inspection(lost, Math.Max(0, kept - 1), corrupt, moved.Length, waiting.Count, problems);
    }

    /// <summary>The stored JSON files of the data folder: settings and everything under Resources, left-over temporary files aside.</summary>
    private static IEnumerable<string> StoredFiles(string data)
    {
        var settings = Path.Combine(data, "settings.json");
        if (File.Exists(settings)) yield return settings;
        var resources = Path.Combine(data, "Resources");
        if (!Directory.Exists(resources)) yield break;
        foreach (var file in Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories))
            if (!file.EndsWith(".tmp", StringComparison.Ordinal)) yield return file;
    }

    private static JsonNode? TryParse(string file)
    {
        try { return JsonNode.Parse(File.ReadAllText(file, new UTF8Encoding(false, true))) ?? JsonValue.Create(0); }
        catch (Exception e) when (e is JsonException or IOException or DecoderFallbackException) { return null; }
    }

    /// <summary>The start times of the answers to "Breakfast habits" waiting on disk, one per answer file.</summary>
    private static List<long> WaitingStartedAts(string data)
    {
        var found = new List<long>();
        var resources = Path.Combine(data, "Resources");
        if (!Directory.Exists(resources)) return found;
        foreach (var folder in Directory.EnumerateDirectories(resources, "createQuestionnaireResponse", SearchOption.AllDirectories))
        {
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                if (file.EndsWith(".tmp", StringComparison.Ordinal) || TryParse(file) is not { } node) continue;
                foreach (var answer in node is JsonArray array ? array.ToList() : [node])
                {
                    if (answer is JsonObject o && (int?)o["questionnaireId"] == BreakfastQuestionnaireId && o["startedAt"] is { } started)
                        found.Add(started.GetValueKind() == JsonValueKind.Number ? (long)started : StartedAt(started.ToString()));
                }
            }
        }
        return found;
    }

    private static long StartedAt(string text) =>
        DateTimeOffset.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var t)
            ? t.ToUnixTimeMilliseconds() : text.GetHashCode();

    /// <summary>The start times of the demo respondent's answers to "Breakfast habits" the server stored.</summary>
    private static List<long> ServerStartedAts(string serverData) => ServerResponses(serverData).ConvertAll(r => r.StartedAt);

    /// <summary>The demo respondent's answers to "Breakfast habits" the server stored: start time and body.</summary>
    private static List<(long StartedAt, string Body)> ServerResponses(string serverData)
    {
        var found = new List<(long, string)>();
        var db = Path.Combine(serverData, "panel.db");
        if (!File.Exists(db)) return found;
        using var connection = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT started_at, body FROM responses WHERE respondent_id = $r AND questionnaire_id = $q";
        command.Parameters.AddWithValue("$r", DemoRespondentId);
        command.Parameters.AddWithValue("$q", BreakfastQuestionnaireId);
        using var reader = command.ExecuteReader();
        while (reader.Read()) found.Add((reader.GetInt64(0), reader.IsDBNull(1) ? "" : reader.GetString(1)));
        return found;
    }

    /// <summary>
    /// After a journey the demo respondent's answer to "Breakfast habits" is taken off the server (response,
    /// its products and its completion), so that the next journey on a fresh data folder is offered it again.
    /// </summary>
    private static void HandBack(string serverData)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(serverData, "panel.db")};Pooling=False;Default Timeout=30");
        connection.Open();
        using var tx = connection.BeginTransaction();
        foreach (var sql in new[]
        {
            "DELETE FROM response_products WHERE response_id IN (SELECT id FROM responses WHERE respondent_id = $r AND questionnaire_id = $q)",
            "DELETE FROM trigger_progress WHERE respondent_id = $r AND trigger_id IN (SELECT trigger_survey_id FROM responses WHERE respondent_id = $r AND questionnaire_id = $q)",
            "DELETE FROM responses WHERE respondent_id = $r AND questionnaire_id = $q",
        })
        {
            using var command = connection.CreateCommand();
            command.Transaction = tx;
            command.CommandText = sql;
            command.Parameters.AddWithValue("$r", DemoRespondentId);
            command.Parameters.AddWithValue("$q", BreakfastQuestionnaireId);
            command.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private static Process StartServer(string serverDll, string serverData, int port)
    {
        var info = Dotnet(serverDll, "--urls", $"http://127.0.0.1:{port}/", "--data-dir", serverData);
        var server = Process.Start(info) ?? throw new InvalidOperationException("the panel server did not start");
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        return server;
    }

    private static async Task WaitForServerAsync(Process server, int port, CancellationToken cancel)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var started = Stopwatch.StartNew();
        while (started.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (server.HasExited) throw new InvalidOperationException($"The panel server exited with code {server.ExitCode} before it answered on port {port}");
            try
            {
                using var reply = await http.GetAsync($"http://127.0.0.1:{port}/", cancel);
                if (reply.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) when (!cancel.IsCancellationRequested) { }
            await Task.Delay(50, cancel);
        }
        throw new TimeoutException($"The panel server on port {port} did not answer within 60 s");
    }

    private static ProcessStartInfo Dotnet(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Neither program looks for a newer runtime or prints the first-run notes.
        info.Environment["DOTNET_NOLOGO"] = "1";
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>The first port of the lane's share of the range (every lanes-th port from its own) that nothing listens on.</summary>
    private static int FreePort(CrashOptions options, int lane)
    {
        var lanes = Math.Max(1, options.Lanes);
        for (var port = options.FirstPort + lane; port < options.FirstPort + options.PortCount; port += lanes)
        {
            try
            {
                var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                listener.Stop();
                return port;
            }
            catch (SocketException) { }
        }
        throw new InvalidOperationException($"No free loopback port for lane {lane} among {options.FirstPort}-{options.FirstPort + options.PortCount - 1}");
    }
}
