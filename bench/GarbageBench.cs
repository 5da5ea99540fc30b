using System.Diagnostics;
using Microsoft.Data.Sqlite;
using PanelDiary.Server;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// The garbage-in property cases of the tests at length: the respondents' journeys against the in-process
/// panel server with the replies of one or two endpoints changed (replies), or on a data folder with one
/// stored file changed (files), case after case from a fixed seed. Prints the cases run, the crashes (an
/// exception in the fault log or out of a call), the stuck wait screens, the unreadable files not moved to
/// quarantine and where the journeys stopped. The replies run reaches every endpoint of the app's table and
/// prints how many cases changed each; it fails (exit code 1) when an endpoint the app calls was never reached.
/// Cases run on several workers at once, each with its own respondent, app and data folders; the server and
/// the data folders live in memory (/dev/shm) where there is one, so that a case does not wait for the disk.
/// Which case is which depends on the seed alone, not on the workers.
/// Run: dotnet run -c Release --project bench -- garbage [cases] [replies|files|both|profile] [seed] [workers] [port];
/// cases is a count (cases 0 to count - 1) or a list of case numbers ("5987,14165") to run those again alone.
/// </summary>
public static class GarbageBench
{
    private const string Password = JourneyPanel.Password;

    /// <summary>The loopback port of the bench's panel server unless the fifth argument names another.</summary>
    private const int Port = 5350;

    public static async Task<int> RunAsync(string[] args)
    {
        var listed = args.Length > 0 && args[0].Contains(',', StringComparison.Ordinal)
            ? args[0].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).ToArray()
            : null;
        var count = args.Length > 0 && int.TryParse(args[0], out var c) && c > 0 ? c : 100_000;
        IReadOnlyList<int> cases = listed ?? Enumerable.Range(0, count).ToArray();
        var which = args.Length > 1 ? args[1] : "both";
        var seed = args.Length > 2 && ulong.TryParse(args[2], out var s) ? s : 20261224UL;
        var workers = args.Length > 3 && int.TryParse(args[3], out var w) && w > 0 ? w : Math.Max(1, Environment.ProcessorCount / 2);
        var port = args.Length > 4 && int.TryParse(args[4], out var p) ? p : Port;
        var root = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "fuzz-garbage-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            await using var server = await PanelServer.StartAsync(new PanelServerOptions
            {
                Url = "http://127.0.0.1:" + port + "/",
                DataDirectory = Path.Combine(root, "server"),
                PasswordHashIterations = 1000,
                ConfigureLogging = _ => { },
            });
            var baseURL = server.BaseAddress.ToString();
            // One respondent a worker: parallel journeys of one would sign each other out.
            var options = new List<JourneyOptions>();
            for (var i = 0; i < workers; i++)
            {
                var email = await JourneyPanel.NewRespondentAsync(server, baseURL, "g");
                _Stock(server.DatabasePath, email, allVouchers: i == 0);
                options.Add(new JourneyOptions(baseURL, email, Password, id => JourneyPanel.Accepted(server.DatabasePath, id))
                {
                    Strict = false,
                    OtpFor = server.Mailbox.LastOtpFor,
                    DataPath = Path.Combine(root, "w" + i),
                });
            }
            Console.WriteLine($"garbage: {cases.Count} cases, seed {seed}, {workers} workers, data in {root}");

            if (which == "profile")
            {
                var clock = Stopwatch.StartNew();
                for (var i = 0; i < 50; i++) _Stock(server.DatabasePath, await JourneyPanel.NewRespondentAsync(server, baseURL, "g"));
                Console.WriteLine($"a new respondent with points: {clock.Elapsed.TotalMilliseconds / 50:0.0} ms");
                _Profile(options[0], Math.Min(cases.Count, 200));
                return 0;
            }
            var failed = false;
            async Task<string> newRespondent()
            {
                var email = await JourneyPanel.NewRespondentAsync(server, baseURL, "g");
                _Stock(server.DatabasePath, email);
                return email;
            }
            if (which is "replies" or "both") failed |= !_Replies(options, cases, seed, newRespondent) && listed == null;
            if (which is "files" or "both") _Files(options, cases, seed, root);
            return failed ? 1 : 0;
        }
        finally
        {
            GarbageCases.Remove(root);
        }
    }

    /// <summary>Where a case's time goes: an app made and destroyed, and the clean journeys on a disk folder and on a memory one.</summary>
    private static void _Profile(JourneyOptions options, int n)
    {
        void time(string what, Action action)
        {
            action();
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < n; i++) action();
            Console.WriteLine($"{what}: {clock.Elapsed.TotalMilliseconds / n:0.0} ms");
        }
        var disk = Path.Combine(Path.GetTempPath(), "fuzz-profile");
        var memory = options.DataPath!;
        time("app made and destroyed", () => TestApp.Start(new TestAppOptions { LogFiles = false }).Dispose());
        time("services alone made and destroyed", () => TestApp.Start(new TestAppOptions { LogFiles = false, WithInterface = false }).Dispose());
        foreach (var (name, folder) in new[] { ("disk", disk), ("memory", memory) })
        {
            time("journey, " + name, () => { WriteFailureJourney.Run(options with { EveryEndpoint = true, DataPath = folder }); GarbageCases.Remove(folder); });
            time("account journey, " + name, () => { WriteFailureJourney.RunAccounts(options with { DataPath = folder }); GarbageCases.Remove(folder); });
        }
    }

    // Points enough for a voucher, and (once) vouchers that do not run out.
    private static void _Stock(string databasePath, string email, bool allVouchers = false)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString());
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "UPDATE memberships SET points = 1000000000 WHERE respondent_id = (SELECT id FROM respondents WHERE email = @e);"
            + (allVouchers ? "UPDATE vouchers SET available = 1000000000, total_quantity = 1000000000" : "");
        command.Parameters.AddWithValue("@e", email);
        command.ExecuteNonQuery();
    }

    /// <summary>Runs the <paramref name="cases"/> on one thread a worker, the next case to whichever worker is free.</summary>
    private static void _OnWorkers(int workers, IReadOnlyList<int> cases, Action<int, int> runCase)
    {
        var next = -1;
        Exception? failure = null;
        var threads = Enumerable.Range(0, workers).Select(worker => new Thread(() =>
        {
            try
            {
                for (var i = Interlocked.Increment(ref next); i < cases.Count && Volatile.Read(ref failure) == null; i = Interlocked.Increment(ref next))
                    runCase(worker, cases[i]);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
        }) { IsBackground = true, Name = "garbage " + worker }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (failure != null) throw new InvalidOperationException("A worker failed: " + failure.Message, failure);
    }

    /// <summary>How many cases that sign in one respondent serves before a worker makes a new one.</summary>
    private const int CasesPerRespondent = 20;

    /// <summary>False when an endpoint of the table was never reached.</summary>
    private static bool _Replies(IReadOnlyList<JourneyOptions> options, IReadOnlyList<int> cases, ulong seed, Func<Task<string>> newRespondent)
    {
        var journeys = options.Select(ReplyJourneys.Prepare).ToList();
        var first = journeys[0];
        Console.WriteLine("clean journeys: " + first.MainClean.StoppedAt + " / " + first.AccountsClean.StoppedAt
            + (first.MainClean.Problems.Concat(first.AccountsClean.Problems).Any()
                ? "; problems: " + string.Join("; ", first.MainClean.Problems.Concat(first.AccountsClean.Problems)) : ""));
        var endpoints = first.Endpoints;
        if (journeys.Any(j => !j.Endpoints.SequenceEqual(endpoints)))
            Console.WriteLine("the workers' clean journeys called different endpoints; the cases use the first worker's");
        var gen = GarbageCases.Replies(endpoints);
        var tally = new Tally("replies (" + endpoints.Count + " endpoints)");
        var reached = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var respondents = new (string? Email, int Used)[options.Count];
        _OnWorkers(options.Count, cases, (worker, i) =>
        {
            var mutations = Mutations.Case(gen, seed, i);
            // A new respondent every few cases that sign in: what the cases buy and send would otherwise pile up
            // (a list of codes bought that grows with every case makes each case slower than the one before).
            (string, string)? respondent = null;
            if (mutations.Keys.Any(journeys[worker].MainEndpoints.Contains))
            {
                var (email, used) = respondents[worker];
                if (email == null || used >= CasesPerRespondent) (email, used) = (newRespondent().GetAwaiter().GetResult(), 0);
                respondents[worker] = (email, used + 1);
                respondent = (email, Password);
            }
            var outcome = journeys[worker].Run(mutations, respondent);
            lock (reached)
                foreach (var e in mutations.Keys.Where(outcome.Reached.Contains)) reached[e] = reached.GetValueOrDefault(e) + 1;
            tally.Add(i, GarbageCases.Describe(mutations), outcome.StoppedAt, outcome.Problems, outcome.Lost);
        });
        tally.Print();
        Console.WriteLine("endpoints reached with a changed reply (cases): " + string.Join(", ", reached.Select(r => r.Key + " " + r.Value)));
        Console.WriteLine("endpoints of the table no part of the app calls: " + string.Join(", ", EndpointTable.NotCalled));
        var never = EndpointTable.Called.Where(e => !reached.ContainsKey(e)).ToList();
        if (never.Count == 0) return true;
        Console.WriteLine("FAILED: endpoints of the table never reached with a changed reply: " + string.Join(", ", never));
        return false;
    }

    private static void _Files(IReadOnlyList<JourneyOptions> options, IReadOnlyList<int> cases, ulong seed, string root)
    {
        var seedFolder = Path.Combine(root, "device");
        WriteFailureJourney.Run(options[0] with { DataPath = seedFolder, Sync = false });
        var files = GarbageCases.StoredFiles(seedFolder);
        var gen = GarbageCases.Files(files);
        var tally = new Tally("files (" + files.Count + " stored files)");
        _OnWorkers(options.Count, cases, (worker, i) =>
        {
            var (file, mutation) = Mutations.Case(gen, seed, i);
            // The seed device's respondent: its stored session is the one the copy starts with.
            var folder = options[worker].DataPath + "-file";
            try
            {
                GarbageCases.Copy(seedFolder, folder);
                var mutated = GarbageCases.Mutate(folder, file, mutation);
                var outcome = WriteFailureJourney.Run(options[0] with { DataPath = folder });
                var problems = outcome.Problems.Concat(GarbageCases.QuarantineProblems(folder, file, mutated)).ToList();
                // A file that is not JSON after the change (of a kind the app reads) must have gone to quarantine.
                if (!GarbageCases.IsJson(new System.Text.UTF8Encoding(false).GetBytes(mutated))
                    && !GarbageCases.WriteOnly.Any(w => file.Contains(w, StringComparison.Ordinal))
                    && !problems.Any(p => p.Contains("is not JSON", StringComparison.Ordinal)))
                    tally.Quarantined();
                tally.Add(i, file + ": " + mutation, outcome.StoppedAt, problems, outcome.Lost);
            }
            finally
            {
                GarbageCases.Remove(folder);
            }
        });
        tally.Print();
    }

    /// <summary>What the cases came to; cases of several workers add to it at once.</summary>
    private sealed class Tally(string what)
    {
        private const int Shown = 20;
        private readonly Lock _lock = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly SortedDictionary<string, int> _stops = new(StringComparer.Ordinal);
        // By case, so that the examples printed are the first cases, whichever worker ran them.
        private readonly SortedDictionary<int, string> _examples = new();
        private readonly SortedDictionary<int, string> _lostExamples = new();
        private int _cases, _crashes, _stuck, _quarantine, _other, _lost, _quarantined;

        /// <summary>A case whose unreadable file went to quarantine as it should.</summary>
        public void Quarantined() => Interlocked.Increment(ref _quarantined);

        public void Add(int index, string description, string stoppedAt, IReadOnlyList<string> problems, string? lost)
        {
            lock (_lock)
            {
                _cases++;
                if (_cases % 5000 == 0)
                    Console.WriteLine($"  ... {what}: {_cases} cases, {_crashes} crashes, {_stuck} stuck, {_quarantine + _other} other problems, {_clock.Elapsed.TotalSeconds:0} s");
                foreach (var stop in stoppedAt.Split("; ")) _stops[stop] = _stops.GetValueOrDefault(stop) + 1;
                if (lost != null)
                {
                    _lost++;
                    _Keep(_lostExamples, index, "case " + index + " (" + description + "): " + lost);
                }
                if (problems.Count == 0) return;
                if (problems.Any(p => p.Contains("frame loop logged", StringComparison.Ordinal) || p.Contains(" escaped: ", StringComparison.Ordinal))) _crashes++;
                else if (problems.Any(p => p.Contains("wait screen stayed up", StringComparison.Ordinal))) _stuck++;
                else if (problems.Any(p => p.Contains("is not JSON", StringComparison.Ordinal))) _quarantine++;
                else _other++;
                _Keep(_examples, index, "case " + index + " (" + description + "): " + string.Join("; ", problems));
            }
        }

        private static void _Keep(SortedDictionary<int, string> examples, int index, string text)
        {
            examples[index] = text;
            if (examples.Count > Shown) examples.Remove(examples.Keys.Last());
        }

        public void Print()
        {
            Console.WriteLine($"{what}: {_cases} cases, {_crashes} crashes, {_stuck} stuck wait screens, {_quarantine} unreadable files not in quarantine, "
                + $"{_other} other problems, {_lost} journeys that lost their way"
                + (_quarantined > 0 ? $", {_quarantined} unreadable files moved to quarantine" : "")
                + $"; {_clock.Elapsed.TotalSeconds:0} s ({_clock.Elapsed.TotalMilliseconds / Math.Max(1, _cases):0.0} ms a case)");
            Console.WriteLine("  stopped at: " + string.Join(", ", _stops.Select(s => s.Key + " " + s.Value)));
            foreach (var example in _examples.Values) Console.WriteLine("  " + example);
            foreach (var example in _lostExamples.Values) Console.WriteLine("  lost its way: " + example);
        }
    }
}
