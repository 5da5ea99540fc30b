using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace PanelDiary.Bench;

public sealed partial class CrashHarness
{
    private static readonly object FailureLogGate = new();

    private const string OfferText = "Continue the survey?";

    /// <summary>
    /// The script echoes a step as it starts. The answers are saved when Done is pressed and the run screen
    /// closes only once the save returned, so the echo of the step after "wait Btn-Settings" (home is back)
    /// means the respondent was told the answer is kept: it is confirmed.
    /// </summary>
    private const string ConfirmedStep = "expect \"Grocery Diary\"";

    /// <summary>A round's script and what its echoed lines mean.</summary>
    private sealed class RoundScript
    {
        public readonly List<string> Lines = [];

        /// <summary>Lines whose echo means the run screen shows position N: the respondent moved on to it (or back).</summary>
        public readonly Dictionary<int, int> Shows = [];

        /// <summary>Lines an aimed kill follows closely: Next, Back, Done and the sync button, each a write of its own.</summary>
        public readonly List<int> Aims = [];

        public int ConfirmedLine, HoldLine, ResumedLine;

        /// <summary>Position the savepoint shows when the round starts (0 with none).</summary>
        public int StartsAt;

        public bool Partial => HoldLine > 0;

        public int Add(string line)
        {
            Lines.Add(line);
            return Lines.Count;
        }

        public void Aim(string line) => Aims.Add(Add(line));

        /// <summary>Waits for position <paramref name="index"/>; the next line's echo says it is shown.</summary>
        public void WaitFor(int index, int seconds, List<(int Line, int Index)> pending)
        {
            Add($"wait \"{BreakfastAnswers.Shown(index)}\" {seconds}");
            pending.Add((Lines.Count + 1, index));
        }
    }

    private sealed record State(bool SignedIn, int OnServer, IReadOnlyList<long> Waiting, SavepointInspection Savepoint)
    {
        public bool AnswersSaved => OnServer > 0 || Waiting.Count > 0;
    }

    private sealed record Round(bool Killed, bool Confirmed, bool Failed, bool Resumed, string Tail, int Lowest, int Highest);

    /// <summary>One lane: a server, journeys one after another, and its share of the kills.</summary>
    private sealed class Lane
    {
        private readonly CrashOptions _options;
        private readonly int _index, _killsWanted;
        private readonly Random _random;
        private readonly string _work, _settingsTemplate;
        private readonly Stopwatch _budget;
        private readonly List<string> _problems = [];
        private TimeSpan _naturalRun = TimeSpan.MaxValue;
        private int _waitingRounds, _kills, _rounds, _journeys, _confirmed, _lost, _duplicates, _corrupt, _quarantined, _scriptFailures;
        private double _startSeconds, _welcomeSeconds, _playSeconds, _checkSeconds;
        private int _savepointWriteKills, _besideSaved, _middleKills, _savepointsChecked, _resumes, _resumedOnServer, _answersOnServer, _savepointFaults, _wrongOnServer, _offerFaults;

        public Lane(CrashOptions options, int index, int kills, int seed, string work, string settingsTemplate, Stopwatch budget)
        {
            _options = options;
            _index = index;
            _killsWanted = kills;
            _random = new Random(seed);
            _work = work;
            _settingsTemplate = settingsTemplate;
            _budget = budget;
        }

        private bool Going(CancellationToken cancel) => _kills < _killsWanted && _budget.Elapsed < _options.Budget && !cancel.IsCancellationRequested;

        public async Task<CrashReport> RunAsync(CancellationToken cancel)
        {
            Directory.CreateDirectory(_work);
            var serverData = Path.Combine(_work, "server");
            var port = FreePort(_options, _index);
            var settings = WriteSettings(port);
            var server = StartServer(_options.ServerDll, serverData, port);
            try
            {
                await WaitForServerAsync(server, port, cancel);
                while (Going(cancel))
                {
                    if (server.HasExited) throw new InvalidOperationException($"The panel server of lane {_index} exited with code {server.ExitCode} during the run");
                    var folder = Path.Combine(_work, $"journey-{++_journeys}");
                    await JourneyAsync(folder, settings, serverData, cancel);
                    var handing = Stopwatch.StartNew();
                    HandBack(serverData);
                    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
                    _checkSeconds += handing.Elapsed.TotalSeconds;
                }
            }
            finally
            {
                if (!server.HasExited) server.Kill(entireProcessTree: true);
                await server.WaitForExitAsync(CancellationToken.None);
                server.Dispose();
            }
            return new CrashReport
            {
                Kills = _kills, Rounds = _rounds, Journeys = _journeys, Confirmed = _confirmed, Lost = _lost, Duplicates = _duplicates,
                Corrupt = _corrupt, Quarantined = _quarantined, ScriptFailures = _scriptFailures, RoundsWithAnswerWaiting = _waitingRounds,
                KillsInTheMiddle = _middleKills, SavepointsChecked = _savepointsChecked, SavepointsBesideSavedAnswers = _besideSaved, KillsInSavepointWrites = _savepointWriteKills, Resumes = _resumes, ResumedOnServer = _resumedOnServer,
                AnswersCheckedOnServer = _answersOnServer, SavepointFaults = _savepointFaults, WrongOnServer = _wrongOnServer, OfferFaults = _offerFaults,
                StartSeconds = _startSeconds, WelcomeSeconds = _welcomeSeconds, PlaySeconds = _playSeconds, CheckSeconds = _checkSeconds,
                Problems = _problems.Select(p => $"lane {_index} {p}").ToList(),
            };
        }

        /// <summary>
        /// One respondent's journey on a fresh data folder: rounds until the answer is confirmed, on the server
        /// and no longer waiting, each round killed at a random moment or left to end.
        /// </summary>
        private async Task JourneyAsync(string data, string settings, string serverData, CancellationToken cancel)
        {
            Directory.CreateDirectory(data);
            var given = BreakfastAnswers.Draw(_random);
            var confirmed = false;
            var resumed = false;
            var endedHere = 0;
            var partials = 0;
            var lastStop = "none";
            while (Going(cancel))
            {
                var state = Read(data, serverData, given);
                // Done: the answer is on the server, nothing waits and no savepoint is left (confirmed or not: a
                // kill between the save and the home screen's return leaves an answer the respondent was not yet told about).
                if (state.OnServer == 1 && state.Waiting.Count == 0 && !state.Savepoint.Exists)
                {
                    CheckServer(serverData, given, resumed);
                    return;
                }
                // Rounds that ran to their end without bringing the answer to the server mean the journey is
                // stuck (its script fails, or what waits is never sent): say so and start afresh.
                if (endedHere >= 3)
                {
                    _problems.Add($"journey {_journeys}: the answer was still not on the server after {endedHere} rounds that ran to their end ({state.Waiting.Count} waiting); the last script that stopped: {lastStop}");
                    return;
                }
                var partial = !state.AnswersSaved && !state.Savepoint.Exists && partials < 2 && _random.NextDouble() < 0.4;
                if (partial) partials++;
                var script = Script(state, given, partial ? 1 + _random.Next(BreakfastAnswers.Questions.Count) : 0);
                var file = Path.Combine(Path.GetDirectoryName(data)!, $"round-{_rounds + 1}.txt");
                File.WriteAllLines(file, script.Lines);
                var round = await RoundAsync(data, settings, file, script, cancel);
                _rounds++;
                if (round.Confirmed && !confirmed) _confirmed++;
                confirmed |= round.Confirmed;
                if (round.Resumed)
                {
                    _resumes++;
                    resumed = true;
                }
                if (round.Killed) _kills++;
                else endedHere++;
                var where = $"journey {_journeys} round {_rounds} ({given})";
                if (round.Failed)
                {
                    _scriptFailures++;
                    lastStop = round.Tail;
                    _options.Log($"lane {_index} round {_rounds}: the script stopped on its own: {round.Tail}");
                    // A restart that offers a saved run again, or does not offer the interrupted one, is the app's fault.
                    if (round.Tail.Contains(OfferText, StringComparison.Ordinal))
                    {
                        _offerFaults++;
                        _problems.Add($"{where}: {(state.Savepoint.Exists && !state.AnswersSaved ? "the interrupted run was not continued" : "a run whose answers were saved was offered again")}: {round.Tail}");
                    }
                }
                var checking = Stopwatch.StartNew();
                Check(data, serverData, given, confirmed, round, where);
                _checkSeconds += checking.Elapsed.TotalSeconds;
            }
        }

        private static State Read(string data, string serverData, BreakfastAnswers given)
        {
            var signedIn = false;
            var settingsFile = Path.Combine(data, "settings.json");
            if (File.Exists(settingsFile) && TryParse(settingsFile) is JsonObject stored)
                signedIn = stored.ContainsKey("Localrespondent_id") && stored.ContainsKey("Localsession_token");
            var onServer = ServerStartedAts(serverData).Count;
            var waiting = WaitingStartedAts(data);
            var saved = onServer > 0 || waiting.Count > 0;
            return new State(signedIn, onServer, waiting, InspectSavepoint(data, given, 0, BreakfastAnswers.Questions.Count, saved));
        }

        /// <summary>
        /// The round's steps, from what the data folder and the server hold when it starts. A fresh run with
        /// <paramref name="stopAfter"/> above 0 moves on that many times and then holds still until it is killed.
        /// </summary>
        private static RoundScript Script(State state, BreakfastAnswers given, int stopAfter)
        {
            var s = new RoundScript();
            var shows = new List<(int Line, int Index)>();
            s.Add("wait Dd-Languages 30");
            s.Add("pick Dd-Languages \"English\"");
            s.Add("click Btn-Continue");
            if (!state.SignedIn)
            {
                s.Add("wait Input-Email 30");
                s.Add($"type Input-Email \"{PanelDiary.Server.PanelServer.DemoEmail}\"");
                s.Add($"type Input-Password \"{PanelDiary.Server.PanelServer.DemoPassword}\"");
                s.Aim("click Btn-Submit");
            }
            s.Add("wait Dd-Projects 30");
            if (state.Waiting.Count > 0)
            {
                // What waits goes out with the walk that follows the catalogue's download on the project
                // screen, which tells of its success there.
                s.Aim("wait \"Synchronization successful!\" 30");
                s.Add("sleep 0.5");
                return s;
            }
            s.Add("pick Dd-Projects \"Grocery Diary\"");
            s.Add("click Btn-Continue");
            s.Add("wait Btn-Settings 30");
            var questions = BreakfastAnswers.Questions.Count;
            if (!state.AnswersSaved && state.Savepoint is { Exists: true, ShownIndex: >= 0 } savepoint && savepoint.ShownIndex <= questions)
            {
                // The interrupted run is offered and continued where it stopped; Back reaches the question
                // before (whose answer, when it is mandatory, must be in place for Next to move on again).
                var at = savepoint.ShownIndex;
                s.StartsAt = at;
                s.Add($"wait \"{OfferText}\" 30");
                s.Add("click Btn-Yes");
                s.WaitFor(at, 20, shows);
                s.ResumedLine = s.Lines.Count + 1;
                if (at > 0 && at < questions)
                {
                    s.Aim("click Btn-Back");
                    s.WaitFor(at - 1, 10, shows);
                    s.Aim("click Btn-Next");
                    s.WaitFor(at, 10, shows);
                }
                // Answers the savepoint holds (a later question's, kept when the run went Back) are in place: a
                // choice clicked again would be taken away, so only Next is pressed there.
                Answer(s, given, at, questions, shows, savepoint.Answered);
                Done(s);
            }
            else if (!state.AnswersSaved)
            {
                s.Add("click Btn-Surveys");
                s.Add("wait \"Breakfast habits\" 10");
                s.Add("click Btn-TakeSurvey");
                s.WaitFor(0, 20, shows);
                if (stopAfter > 0)
                {
                    Answer(s, given, 0, stopAfter, shows);
                    s.HoldLine = s.Add("sleep 30");
                }
                else
                {
                    Answer(s, given, 0, questions, shows);
                    Done(s);
                }
            }
            else
            {
                // The answer is on the server: a savepoint left beside it is not offered.
                s.Add("sleep 1.5");
                s.Add($"absent \"{OfferText}\"");
            }
            s.Add("sleep 0.5");
            foreach (var (line, index) in shows) s.Shows[line] = index;
            return s;
        }

        /// <summary>
        /// Done saves the answer and the home screen comes back: confirmed. The answer goes out with the sync
        /// that follows on its own; the alerts it and the points bring are left up (the next round reads the
        /// server and the folder).
        /// </summary>
        private static void Done(RoundScript s)
        {
            s.Aim("click Btn-Done");
            s.Add("wait Btn-Settings 30");
            s.ConfirmedLine = s.Add(ConfirmedStep);
            s.Add("sleep 1");
        }

        /// <summary>Answers positions <paramref name="from"/> to <paramref name="to"/> - 1 (but those <paramref name="kept"/>), moving on after each.</summary>
        private static void Answer(RoundScript s, BreakfastAnswers given, int from, int to, List<(int Line, int Index)> shows, IReadOnlyCollection<int>? kept = null)
        {
            for (var q = from; q < to; q++)
            {
                if (kept?.Contains(q) != true)
                    foreach (var step in given.Steps(q)) s.Add(step);
                s.Aim("click Btn-Next");
                s.WaitFor(q + 1, q + 1 == BreakfastAnswers.Questions.Count ? 20 : 10, shows);
            }
        }

        private async Task<Round> RoundAsync(string data, string settings, string scriptFile, RoundScript script, CancellationToken cancel)
        {
            // Most rounds are killed at a moment drawn over the length of a whole round after the welcome
            // screen (learnt from the last round that ran to its end), a few over the welcome screen too; the
            // rest run to their end, so that journeys finish. One killed round in three aims at the narrow
            // moments: 0 to 150 ms after a step that writes (Next and Back: the savepoint; Done: the answer
            // file; the sync button: sends and deletes). A round that stops in the middle of the questionnaire
            // is always killed: within 150 ms of its last Next (while its savepoint is written), or in the 2 s after.
            var kill = script.Partial || _random.NextDouble() < 0.85;
            var aimed = kill && script.Aims.Count > 0 && _random.NextDouble() < (script.Partial ? 0.5 : 1.0 / 3);
            var aimLine = !aimed ? 0 : script.Partial ? script.Aims[^1] : script.Aims[_random.Next(script.Aims.Count)];
            // Squared, so that the first milliseconds (the answer file's rename, the savepoint's removal, the send) get most.
            var aimU = _random.NextDouble();
            var aimDelay = TimeSpan.FromMilliseconds(aimU * aimU * 150);
            var holdDelay = TimeSpan.FromMilliseconds(_random.NextDouble() * 2000);
            var fromStart = !script.Partial && kill && !aimed && _random.NextDouble() < 0.1;
            var longest = Math.Min(_options.LongestRun.TotalSeconds, _naturalRun.TotalSeconds);
            var drawn = TimeSpan.FromSeconds(0.05 + _random.NextDouble() * Math.Max(0.05, longest - 0.05));
            var uniform = kill && !aimed && !script.Partial;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(uniform && fromStart ? drawn : TimeSpan.FromSeconds(90));

            var info = Dotnet(_options.DesktopDll, "--headless", "--no-server", "--env", "Local", "--settings", settings, "--data-dir", data, "--script", scriptFile);
            info.Environment["PANELDIARY_FRAME_CLOCK_RATE"] = _options.FrameClockRate.ToString(CultureInfo.InvariantCulture);
            var confirmed = false;
            var resumed = false;
            var failure = "";
            var tail = new Queue<string>();
            var output = _options.FailureLog == null ? null : new List<string>();
            var started = Stopwatch.StartNew();
            TimeSpan firstStep = TimeSpan.Zero, welcomeOver = TimeSpan.Zero;
            // When the run screen showed each position (from the harness's clock), starting with the savepoint's.
            var shown = new List<(TimeSpan At, int Index)> { (TimeSpan.Zero, script.StartsAt) };
            void Line(string? line)
            {
                if (line == null) return;
                lock (tail)
                {
                    if (line.StartsWith("Script step failed", StringComparison.Ordinal)) failure = line;
                    else if (failure.Length > 0 && failure.IndexOf('\n') < 0) failure += "\n" + line;
                    if (line.StartsWith("[script] line ", StringComparison.Ordinal)
                        && int.TryParse(line.AsSpan(14, line.IndexOf(':', 14) - 14), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    {
                        var now = started.Elapsed;
                        if (n == script.ConfirmedLine) confirmed = true;
                        if (n == script.ResumedLine) resumed = true;
                        if (script.Shows.TryGetValue(n, out var index)) shown.Add((now, index));
                        if (n == 1) firstStep = now;
                        if (n == 2)
                        {
                            // The welcome screen is over: the drawn moment counts from here.
                            welcomeOver = now;
                            if (uniform && !fromStart) timeout.CancelAfter(drawn);
                        }
                        if (n == aimLine) timeout.CancelAfter(aimDelay);
                        if (n == script.HoldLine && !aimed) timeout.CancelAfter(holdDelay);
                    }
                    output?.Add(line);
                    tail.Enqueue(line);
                    if (tail.Count > 6) tail.Dequeue();
                }
            }
            using var app = Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
            app.OutputDataReceived += (_, e) => Line(e.Data);
            app.ErrorDataReceived += (_, e) => Line(e.Data);
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();

            var exited = true;
            try { await app.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { exited = false; }
            var stoppedAt = started.Elapsed;
            if (!exited && aimLine > 0 && script.Lines[aimLine - 1] is "click Btn-Next" or "click Btn-Back") _savepointWriteKills++;
            if (!exited)
            {
                // Process.Kill is SIGKILL on Unix: no handler, no flush, no goodbye.
                app.Kill(entireProcessTree: true);
                await app.WaitForExitAsync(CancellationToken.None);
            }
            app.WaitForExit();
            string lastLines;
            int lowest, highest;
            lock (tail)
            {
                lastLines = failure.Length > 0 ? failure.Replace("\n", ": ") : string.Join(" | ", tail);
                if (exited && app.ExitCode == 0) _naturalRun = stoppedAt - welcomeOver;
                var begun = firstStep > TimeSpan.Zero ? firstStep : stoppedAt;
                var over = welcomeOver > TimeSpan.Zero ? welcomeOver : stoppedAt;
                _startSeconds += begun.TotalSeconds;
                _welcomeSeconds += (over - begun).TotalSeconds;
                _playSeconds += (stoppedAt - over).TotalSeconds;
                // The savepoint must show at least the lowest position shown since the last one older than the
                // grace (a program that ended by itself wrote its last one on the way out), and at most one past
                // the highest: a Next can be pressed and its savepoint written before the next step's echo.
                var settled = exited ? stoppedAt : stoppedAt - _options.SavepointGrace;
                var from = shown.FindLastIndex(s => s.At <= settled);
                lowest = shown.Skip(Math.Max(0, from)).Min(s => s.Index);
                highest = Math.Min(BreakfastAnswers.Questions.Count, shown.Max(s => s.Index) + 1);
            }
            if (exited && app.ExitCode != 0 && output != null)
            {
                lock (FailureLogGate)
                {
                    File.AppendAllLines(_options.FailureLog!, [$"==== lane {_index} round {_rounds + 1}: script", .. script.Lines, "==== output", .. output]);
                }
            }
            return new Round(!exited, confirmed, exited && app.ExitCode != 0, resumed, lastLines, lowest, highest);
        }

        private void Check(string data, string serverData, BreakfastAnswers given, bool confirmed, Round round, string where)
        {
            var found = Inspect(data, serverData, confirmed);
            _lost += found.Lost;
            _duplicates += found.Duplicates;
            _corrupt += found.Corrupt;
            _quarantined += found.Quarantined;
            if (found.Waiting > 0) _waitingRounds++;
            _problems.AddRange(found.Problems.Select(p => $"{where}: {p}"));
            // A run killed in the middle of its questionnaire resumes from its savepoint: it holds every answer
            // given before the question it shows, and that question is at least the one the run had moved on to.
            var saved = found.Waiting > 0 || ServerStartedAts(serverData).Count > 0;
            var savepoint = InspectSavepoint(data, given, round.Lowest, round.Highest, saved);
            if (savepoint.Exists || round.Lowest > 0)
            {
                _savepointsChecked++;
                if (round.Killed && savepoint.Exists && !saved) _middleKills++;
                if (savepoint.Exists && saved) _besideSaved++;
            }
            if (savepoint.Problems.Count > 0)
            {
                _savepointFaults++;
                _problems.AddRange(savepoint.Problems.Select(p => $"{where}: {p}"));
            }
            // Files set aside are counted once.
            var quarantine = Path.Combine(data, "Quarantine");
            if (Directory.Exists(quarantine))
                foreach (var f in Directory.GetFiles(quarantine, "*", SearchOption.AllDirectories)) File.Delete(f);
        }

        /// <summary>The journey's answer reached the server: it holds the answers given, a continued run's too.</summary>
        private void CheckServer(string serverData, BreakfastAnswers given, bool resumed)
        {
            var responses = ServerResponses(serverData);
            if (responses.Count != 1) return;
            _answersOnServer++;
            if (resumed) _resumedOnServer++;
            var problems = CompareSubmission(responses[0].Body, given);
            if (problems.Count == 0) return;
            _wrongOnServer++;
            _problems.AddRange(problems.Select(p => $"journey {_journeys} ({given}{(resumed ? ", continued after a kill" : "")}): {p}"));
        }

        private string WriteSettings(int port)
        {
            var shipped = JsonNode.Parse(_settingsTemplate)!;
            foreach (var env in shipped["Settings"]!["availableEnvs"]!.AsArray())
                if ((string?)env!["name"] == "Local") env["baseURL"] = $"http://127.0.0.1:{port}/";
            var path = Path.Combine(_work, "appsettings.json");
            File.WriteAllText(path, shipped.ToJsonString());
            return path;
        }
    }
}
