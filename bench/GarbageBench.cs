using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using PanelDiary.Server;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// The garbage-in property cases of the tests at length: the respondent's journey against the in-process
/// panel server with the replies of one or two endpoints changed (replies), or on a data folder with one
/// stored file changed (files), case after case from a fixed seed. Prints the cases run, the crashes (an
/// exception in the fault log or out of a call), the stuck wait screens, the unreadable files not moved to
/// quarantine and where the journeys stopped. The replies run reaches every endpoint of the app's table and
/// prints how many cases changed each; it fails (exit code 1) when an endpoint the app calls was never reached.
/// Run: dotnet run -c Release --project bench -- garbage [cases] [replies|files|both|profile] [seed] [port]
/// </summary>
public static class GarbageBench
{
    private const string Password = JourneyPanel.Password;

    public static async Task<int> RunAsync(string[] args)
    {
        var cases = args.Length > 0 && int.TryParse(args[0], out var c) && c > 0 ? c : 100_000;
        var which = args.Length > 1 ? args[1] : "both";
        var seed = args.Length > 2 && ulong.TryParse(args[2], out var s) ? s : 20261224UL;
        var port = args.Length > 3 && int.TryParse(args[3], out var p) ? p : Port;
        var dataDirectory = Path.Combine(Path.GetTempPath(), "paneldiary-bench", "garbage-" + Guid.NewGuid().ToString("N"));
        await using var server = await PanelServer.StartAsync(new PanelServerOptions
        {
            Url = "http://127.0.0.1:" + port + "/",
            DataDirectory = dataDirectory,
            PasswordHashIterations = 1000,
            ConfigureLogging = _ => { },
        });
        var baseURL = server.BaseAddress.ToString();
        var email = await JourneyPanel.NewRespondentAsync(server, baseURL, "g");
        _Stock(server.DatabasePath, email);
        var options = new JourneyOptions(baseURL, email, Password, id => JourneyPanel.Accepted(server.DatabasePath, id))
        {
            Strict = false,
            OtpFor = server.Mailbox.LastOtpFor,
        };

        if (which == "profile")
        {
            _Profile(options, Math.Min(cases, 200));
            return 0;
        }
        var failed = false;
        if (which is "replies" or "both") failed |= !_Replies(options, cases, seed);
        if (which is "files" or "both") _Files(options, cases, seed, dataDirectory);
        try { Directory.Delete(dataDirectory, recursive: true); }
        catch (IOException) { }
        return failed ? 1 : 0;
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
        var memory = Path.Combine("/dev/shm", "fuzz-profile");
        time("app made and destroyed", () => TestApp.Start(new TestAppOptions { LogFiles = false }).Dispose());
        time("services alone made and destroyed", () => TestApp.Start(new TestAppOptions { LogFiles = false, WithInterface = false }).Dispose());
        foreach (var (name, folder) in new[] { ("disk", disk), ("memory", memory) })
        {
            time("journey, " + name, () => { WriteFailureJourney.Run(options with { EveryEndpoint = true, DataPath = folder }); GarbageCases.Remove(folder); });
            time("account journey, " + name, () => { WriteFailureJourney.RunAccounts(options with { DataPath = folder }); GarbageCases.Remove(folder); });
        }
    }

    /// <summary>The loopback port of the bench's panel server unless the fourth argument names another.</summary>
    private const int Port = 5350;

    // Points enough for a voucher in every case, and vouchers that do not run out.
    private static void _Stock(string databasePath, string email)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString());
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "UPDATE memberships SET points = 1000000000 WHERE respondent_id = (SELECT id FROM respondents WHERE email = @e);"
            + "UPDATE vouchers SET available = 1000000000, total_quantity = 1000000000";
        command.Parameters.AddWithValue("@e", email);
        command.ExecuteNonQuery();
    }

    /// <summary>False when an endpoint of the table was never reached.</summary>
    private static bool _Replies(JourneyOptions options, int cases, ulong seed)
    {
        var journeys = ReplyJourneys.Prepare(options);
        Console.WriteLine("clean journeys: " + journeys.MainClean.StoppedAt + " / " + journeys.AccountsClean.StoppedAt
            + (journeys.MainClean.Problems.Concat(journeys.AccountsClean.Problems).Any()
                ? "; problems: " + string.Join("; ", journeys.MainClean.Problems.Concat(journeys.AccountsClean.Problems)) : ""));
        var endpoints = journeys.Endpoints;
        var gen = GarbageCases.Replies(endpoints);
        var tally = new Tally("replies (" + endpoints.Count + " endpoints)");
        var reached = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < cases; i++)
        {
            var mutations = Mutations.Case(gen, seed, i);
            var outcome = journeys.Run(mutations);
            foreach (var e in mutations.Keys.Where(outcome.Reached.Contains)) reached[e] = reached.GetValueOrDefault(e) + 1;
            tally.Add(i, GarbageCases.Describe(mutations), outcome.StoppedAt, outcome.Problems, outcome.Lost);
        }
        tally.Print();
        Console.WriteLine("endpoints reached with a changed reply (cases): " + string.Join(", ", reached.Select(r => r.Key + " " + r.Value)));
        var never = EndpointTable.Called.Where(e => !reached.ContainsKey(e)).ToList();
        Console.WriteLine("endpoints of the table no part of the app calls: " + string.Join(", ", EndpointTable.NotCalled));
        if (never.Count == 0) return true;
        Console.WriteLine("FAILED: endpoints of the table never reached with a changed reply: " + string.Join(", ", never));
        return false;
    }

    private static void _Files(JourneyOptions options, int cases, ulong seed, string root)
    {
        var seedFolder = Path.Combine(root, "device");
        WriteFailureJourney.Run(options with { DataPath = seedFolder, Sync = false });
        var files = GarbageCases.StoredFiles(seedFolder);
        var gen = GarbageCases.Files(files);
        var tally = new Tally("files (" + files.Count + " stored files)");
        for (var i = 0; i < cases; i++)
        {
            var (file, mutation) = Mutations.Case(gen, seed, i);
            var folder = Path.Combine(root, "case");
            try
            {
                GarbageCases.Copy(seedFolder, folder);
                var mutated = GarbageCases.Mutate(folder, file, mutation);
                var outcome = WriteFailureJourney.Run(options with { DataPath = folder });
                tally.Add(i, file + ": " + mutation, outcome.StoppedAt, outcome.Problems.Concat(GarbageCases.QuarantineProblems(folder, file, mutated)).ToList(), outcome.Lost);
            }
            finally
            {
                GarbageCases.Remove(folder);
            }
        }
        tally.Print();
    }

    private sealed class Tally(string what)
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly SortedDictionary<string, int> _stops = new(StringComparer.Ordinal);
        private readonly List<string> _examples = new();
        private readonly List<string> _lostExamples = new();
        private int _cases, _crashes, _stuck, _quarantine, _other, _lost;

        public void Add(int index, string description, string stoppedAt, IReadOnlyList<string> problems, string? lost)
        {
            _cases++;
            foreach (var stop in stoppedAt.Split("; ")) _stops[stop] = _stops.GetValueOrDefault(stop) + 1;
            if (lost != null)
            {
                _lost++;
                if (_lostExamples.Count < 10) _lostExamples.Add("case " + index + " (" + description + "): " + lost);
            }
            if (problems.Count == 0) return;
            if (problems.Any(p => p.Contains("frame loop logged", StringComparison.Ordinal) || p.Contains(" escaped: ", StringComparison.Ordinal))) _crashes++;
            else if (problems.Any(p => p.Contains("wait screen stayed up", StringComparison.Ordinal))) _stuck++;
            else if (problems.Any(p => p.Contains("is not JSON", StringComparison.Ordinal))) _quarantine++;
            else _other++;
            if (_examples.Count < 20) _examples.Add("case " + index + " (" + description + "): " + string.Join("; ", problems));
        }

        public void Print()
        {
            Console.WriteLine($"{what}: {_cases} cases, {_crashes} crashes, {_stuck} stuck wait screens, {_quarantine} unreadable files not in quarantine, "
                + $"{_other} other problems, {_lost} journeys that lost their way; {_clock.Elapsed.TotalSeconds:0} s ({_clock.Elapsed.TotalMilliseconds / Math.Max(1, _cases):0.0} ms a case)");
            Console.WriteLine("  stopped at: " + string.Join(", ", _stops.Select(s => s.Key + " " + s.Value)));
            foreach (var example in _examples) Console.WriteLine("  " + example);
            foreach (var example in _lostExamples) Console.WriteLine("  lost its way: " + example);
        }
    }
}
