using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace PanelDiary.Bench;

/// <summary>What one crash run found.</summary>
public sealed record CrashReport(int Kills, int Rounds, int Journeys, int Confirmed, int Lost, int Duplicates, int Corrupt, int Quarantined,
    int ScriptFailures, int RoundsWithAnswerWaiting, IReadOnlyList<string> Problems)
{
    public bool Clean => Lost == 0 && Duplicates == 0 && Corrupt == 0 && Quarantined == 0;

    public override string ToString() =>
        $"{Kills} kills in {Rounds} rounds over {Journeys} journeys, {Confirmed} answers confirmed: {Lost} lost, {Duplicates} duplicates, "
        + $"{Corrupt} unreadable files, {Quarantined} quarantined; {RoundsWithAnswerWaiting} kills left the answer waiting on disk, {ScriptFailures} rounds' scripts stopped on their own";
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
    /// <summary>Longest time a child runs before it is killed; the moment is drawn uniformly below it (or below the length of the last round that ran to its end).</summary>
    public TimeSpan LongestRun { get; init; } = TimeSpan.FromSeconds(9);
    /// <summary>The whole run stops here even when fewer kills were made (what it did is still reported).</summary>
    public TimeSpan Budget { get; init; } = TimeSpan.FromMinutes(10);
    public Action<string> Log { get; init; } = _ => { };
}

/// <summary>
/// Kills the real program at random moments and checks after every kill that nothing the respondent was
/// told is kept went missing. The panel server runs in a process of its own; the program runs headless in a
/// child process (real clock, files and HTTP) on one data folder that every restart reuses, playing a script
/// built from what the folder and the server hold: sign in when no respondent is stored, answer the ad-hoc
/// survey "Breakfast habits" of "Grocery Diary" while it is neither on the server nor waiting on disk, else
/// send what waits. A journey ends once its answer is on the server and no file waits; the next journey starts
/// on a fresh server database and data folder (the demo respondent answers that survey once).
///
/// After every kill: an answer whose end screen was shown ("confirmed") is on the server exactly once or still
/// waiting on disk; no answer is on the server and on disk under two identities; every stored JSON file
/// parses; nothing was moved to quarantine.
/// </summary>
public sealed class CrashHarness
{
    /// <summary>The questionnaire of the ad-hoc survey "Breakfast habits" in the demo panel, and the demo respondent.</summary>
    private const int BreakfastQuestionnaireId = 203;
    private const int DemoRespondentId = 1;

    /// <summary>
    /// The script echoes a step as it starts. The answers are saved when Done is pressed and the run screen
    /// closes only once the save returned, so the echo of the step after "wait Btn-Settings" (home is back)
    /// means the respondent was told the answer is kept: it is confirmed.
    /// </summary>
    private const string ConfirmedEcho = "expect \"Grocery Diary\"";

    private readonly CrashOptions _options;
    private readonly Random _random;
    private readonly List<string> _problems = [];
    private TimeSpan _naturalRun = TimeSpan.MaxValue;
    private int _waitingRounds, _kills, _rounds, _journeys, _confirmed, _lost, _duplicates, _corrupt, _quarantined, _scriptFailures;

    public CrashHarness(CrashOptions options)
    {
        _options = options;
        _random = new Random(options.Seed);
    }

    public async Task<CrashReport> RunAsync(CancellationToken cancel = default)
    {
        var budget = Stopwatch.StartNew();
        var work = Directory.CreateTempSubdirectory("paneldiary-crash-");
        var serverData = Path.Combine(work.FullName, "server");
        var port = FreePort();
        var settings = WriteSettings(work.FullName, port);
        var server = StartServer(serverData, port);
        try
        {
            await WaitForServerAsync(server, port, cancel);
            while (_kills < _options.Kills && budget.Elapsed < _options.Budget && !cancel.IsCancellationRequested)
            {
                if (server.HasExited) throw new InvalidOperationException($"The panel server exited with code {server.ExitCode} during the run");
                var folder = Path.Combine(work.FullName, $"journey-{++_journeys}");
                await JourneyAsync(folder, settings, serverData, budget, cancel);
                HandBack(serverData);
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync(CancellationToken.None);
            server.Dispose();
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
        return new CrashReport(_kills, _rounds, _journeys, _confirmed, _lost, _duplicates, _corrupt, _quarantined, _scriptFailures, _waitingRounds, _problems);
    }

    /// <summary>
    /// One respondent's journey on a fresh data folder: rounds until the answer is confirmed, on the server
    /// and no longer waiting, each round killed at a random moment or left to end.
    /// </summary>
    private async Task JourneyAsync(string data, string settings, string serverData, Stopwatch budget, CancellationToken cancel)
    {
        Directory.CreateDirectory(data);
        var confirmed = false;
        var endedHere = 0;
        var lastStop = "none";
        while (_kills < _options.Kills && budget.Elapsed < _options.Budget && !cancel.IsCancellationRequested)
        {
            var state = Read(data, serverData);
            // Done: the answer is on the server and nothing waits (confirmed or not: a kill between the save and
            // the home screen's return leaves an answer the respondent was not yet told about).
            if (state.OnServer == 1 && state.Waiting.Count == 0) return;
            // Rounds that ran to their end without bringing the answer to the server mean the journey is
            // stuck (its script fails, or what waits is never sent): say so and start afresh.
            if (endedHere >= 3)
            {
                _problems.Add($"journey {_journeys}: the answer was still not on the server after {endedHere} rounds that ran to their end ({state.Waiting.Count} waiting); the last script that stopped: {lastStop}");
                return;
            }
            var script = Path.Combine(Path.GetDirectoryName(data)!, $"round-{_rounds + 1}.txt");
            File.WriteAllText(script, Script(state));
            var round = await RoundAsync(data, settings, script, cancel);
            _rounds++;
            if (round.Confirmed && !confirmed) _confirmed++;
            confirmed |= round.Confirmed;
            if (round.Killed) _kills++;
            else endedHere++;
            if (round.Failed)
            {
                _scriptFailures++;
                lastStop = round.Tail;
                _options.Log($"round {_rounds}: the script stopped on its own: {round.Tail}");
            }
            Check(data, serverData, confirmed, $"journey {_journeys} round {_rounds}");
        }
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

    private sealed record State(bool SignedIn, int OnServer, IReadOnlyList<long> Waiting);

    private sealed record Round(bool Killed, bool Confirmed, bool Failed, string Tail);

    private static State Read(string data, string serverData)
    {
        var signedIn = false;
        var settingsFile = Path.Combine(data, "settings.json");
        if (File.Exists(settingsFile) && TryParse(settingsFile) is JsonObject stored)
            signedIn = stored.ContainsKey("Localrespondent_id") && stored.ContainsKey("Localsession_token");
        return new State(signedIn, ServerStartedAts(serverData).Count, WaitingStartedAts(data));
    }

    /// <summary>The round's steps, from what the data folder and the server hold when it starts.</summary>
    private static string Script(State state)
    {
        var s = new StringBuilder();
        s.AppendLine("wait Dd-Languages 30").AppendLine("pick Dd-Languages \"English\"").AppendLine("click Btn-Continue");
        if (!state.SignedIn)
        {
            s.AppendLine("wait Input-Email 30").AppendLine($"type Input-Email \"{PanelDiary.Server.PanelServer.DemoEmail}\"")
                .AppendLine($"type Input-Password \"{PanelDiary.Server.PanelServer.DemoPassword}\"").AppendLine("click Btn-Submit");
        }
        s.AppendLine("wait Dd-Projects 30").AppendLine("pick Dd-Projects \"Grocery Diary\"").AppendLine("click Btn-Continue").AppendLine("wait Btn-Settings 30");
        if (state.OnServer == 0 && state.Waiting.Count == 0)
        {
            s.AppendLine("click Btn-Surveys").AppendLine("wait \"Breakfast habits\" 10").AppendLine("click Btn-TakeSurvey")
                .AppendLine("wait \"Do you eat breakfast at home?\" 20").AppendLine("click \"Every day\"").AppendLine("click Btn-Next")
                .AppendLine("wait \"What do you usually drink?\" 10").AppendLine("click \"Coffee\"").AppendLine("click Btn-Next")
                .AppendLine("wait \"How much do you enjoy breakfast?\" 10").AppendLine("click Btn-Star4").AppendLine("click Btn-Next")
                .AppendLine("wait \"Thank you for taking part in this survey!\" 20").AppendLine("click Btn-Done")
                .AppendLine("wait Btn-Settings 30").AppendLine(ConfirmedEcho)
                .AppendLine("wait \"Synchronization successful!\" 30").AppendLine("click Btn-Close");
        }
        else if (state.Waiting.Count > 0)
        {
            // What waits goes out with the settings view's sync button.
            s.AppendLine("sleep 2").AppendLine("click Btn-Settings").AppendLine("wait Btn-ManualSync 10").AppendLine("click Btn-ManualSync")
                .AppendLine("wait \"Synchronization successful!\" 30");
        }
        s.AppendLine("sleep 1");
        return s.ToString();
    }

    private async Task<Round> RoundAsync(string data, string settings, string script, CancellationToken cancel)
    {
        // Most rounds are killed at a moment drawn over the length of a whole round (learnt from the last
        // round that ran to its end); the rest run to their end, so that journeys finish. One killed round in
        // three aims at the narrow moments: 0 to 150 ms after Done or the sync button is pressed, while the
        // answer is saved, renamed, sent and its file deleted.
        var kill = _random.NextDouble() < 0.85;
        var aimed = kill && _random.NextDouble() < 1.0 / 3;
        var aimDelay = TimeSpan.FromMilliseconds(_random.NextDouble() * 150);
        var longest = Math.Min(_options.LongestRun.TotalSeconds, _naturalRun.TotalSeconds);
        var limit = kill && !aimed ? TimeSpan.FromSeconds(0.1 + _random.NextDouble() * (longest - 0.1)) : TimeSpan.FromSeconds(90);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(limit);

        var info = Dotnet(_options.DesktopDll, "--headless", "--no-server", "--env", "Local", "--settings", settings, "--data-dir", data, "--script", script);
        var confirmed = false;
        var failure = "";
        var tail = new Queue<string>();
        void Line(string? line)
        {
            if (line == null) return;
            lock (tail)
            {
                if (line.StartsWith("Script step failed", StringComparison.Ordinal)) failure = line;
                else if (failure.Length > 0 && failure.IndexOf('\n') < 0) failure += "\n" + line;
                if (line.StartsWith("[script]", StringComparison.Ordinal))
                {
                    if (line.EndsWith(ConfirmedEcho, StringComparison.Ordinal)) confirmed = true;
                    if (aimed && (line.EndsWith("click Btn-Done", StringComparison.Ordinal) || line.EndsWith("click Btn-ManualSync", StringComparison.Ordinal)))
                        timeout.CancelAfter(aimDelay);
                }
                tail.Enqueue(line);
                if (tail.Count > 6) tail.Dequeue();
            }
        }
        using var app = Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
        app.OutputDataReceived += (_, e) => Line(e.Data);
        app.ErrorDataReceived += (_, e) => Line(e.Data);
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();

        var started = Stopwatch.StartNew();
        var exited = true;
        try { await app.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { exited = false; }
        if (!exited)
        {
            // Process.Kill is SIGKILL on Unix: no handler, no flush, no goodbye.
            app.Kill(entireProcessTree: true);
            await app.WaitForExitAsync(CancellationToken.None);
        }
        app.WaitForExit();
        if (exited && app.ExitCode == 0) _naturalRun = started.Elapsed;
        string lastLines;
        lock (tail) lastLines = failure.Length > 0 ? failure.Replace("\n", ": ") : string.Join(" | ", tail);
        return new Round(!exited, confirmed, exited && app.ExitCode != 0, lastLines);
    }

    private void Check(string data, string serverData, bool confirmed, string where)
    {
        var found = Inspect(data, serverData, confirmed);
        _lost += found.Lost;
        _duplicates += found.Duplicates;
        _corrupt += found.Corrupt;
        _quarantined += found.Quarantined;
        if (found.Waiting > 0) _waitingRounds++;
        _problems.AddRange(found.Problems.Select(p => $"{where}: {p}"));
        // Files set aside are counted once.
        var quarantine = Path.Combine(data, "Quarantine");
        if (Directory.Exists(quarantine))
            foreach (var f in Directory.GetFiles(quarantine, "*", SearchOption.AllDirectories)) File.Delete(f);
        // A run killed in the middle of a questionnaire resumes from its savepoint: once runs keep one,
        // check here that a restart shows the question after the last one moved on from, with every answer
        // given before it. Until then a killed run starts its survey afresh and only the checks above apply.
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
    private static List<long> ServerStartedAts(string serverData)
    {
        var found = new List<long>();
        var db = Path.Combine(serverData, "panel.db");
        if (!File.Exists(db)) return found;
        using var connection = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT started_at FROM responses WHERE respondent_id = $r AND questionnaire_id = $q";
        command.Parameters.AddWithValue("$r", DemoRespondentId);
        command.Parameters.AddWithValue("$q", BreakfastQuestionnaireId);
        using var reader = command.ExecuteReader();
        while (reader.Read()) found.Add(reader.GetInt64(0));
        return found;
    }

    private string WriteSettings(string folder, int port)
    {
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(_options.DesktopDll)!, "appsettings.json")))!;
        foreach (var env in shipped["Settings"]!["availableEnvs"]!.AsArray())
            if ((string?)env!["name"] == "Local") env["baseURL"] = $"http://127.0.0.1:{port}/";
        var path = Path.Combine(folder, "appsettings.json");
        File.WriteAllText(path, shipped.ToJsonString());
        return path;
    }

    private Process StartServer(string serverData, int port)
    {
        var info = Dotnet(_options.ServerDll, "--urls", $"http://127.0.0.1:{port}/", "--data-dir", serverData);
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
            if (server.HasExited) throw new InvalidOperationException($"The panel server exited with code {server.ExitCode} before it answered");
            try
            {
                using var reply = await http.GetAsync($"http://127.0.0.1:{port}/", cancel);
                if (reply.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) when (!cancel.IsCancellationRequested) { }
            await Task.Delay(100, cancel);
        }
        throw new TimeoutException($"The panel server on port {port} did not answer within 60 s");
    }

    private static ProcessStartInfo Dotnet(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
