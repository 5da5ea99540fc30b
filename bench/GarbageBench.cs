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
/// quarantine and where the journeys stopped; asserts nothing.
/// Run: dotnet run -c Release --project bench -- garbage [cases] [replies|files|both] [seed]
/// </summary>
public static class GarbageBench
{
    private const string Password = JourneyPanel.Password;

    public static async Task<int> RunAsync(string[] args)
    {
        var cases = args.Length > 0 && int.TryParse(args[0], out var c) && c > 0 ? c : 100_000;
        var which = args.Length > 1 ? args[1] : "both";
        var seed = args.Length > 2 && ulong.TryParse(args[2], out var s) ? s : 20261224UL;
        var dataDirectory = Path.Combine(Path.GetTempPath(), "paneldiary-bench", "garbage-" + Guid.NewGuid().ToString("N"));
        await using var server = await PanelServer.StartAsync(new PanelServerOptions
        {
            Url = "http://127.0.0.1:0/",
            DataDirectory = dataDirectory,
            PasswordHashIterations = 1000,
            ConfigureLogging = _ => { },
        });
        var baseURL = server.BaseAddress.ToString();
        var email = await JourneyPanel.NewRespondentAsync(server, baseURL, "g");
        var options = new JourneyOptions(baseURL, email, Password, id => JourneyPanel.Accepted(server.DatabasePath, id)) { Strict = false };

        if (which is "replies" or "both") _Replies(options, cases, seed);
        if (which is "files" or "both") _Files(options, cases, seed, dataDirectory);
        try { Directory.Delete(dataDirectory, recursive: true); }
        catch (IOException) { }
        return 0;
    }

    private static void _Replies(JourneyOptions options, int cases, ulong seed)
    {
        List<string> paths;
        using (var clean = new MutatingHttp(new Dictionary<string, Mutation>()))
        {
            WriteFailureJourney.Run(options with { Http = clean });
            paths = clean.Paths.Order(StringComparer.Ordinal).ToList();
        }
        var gen = GarbageCases.Replies(paths);
        Console.WriteLine("endpoints the journey calls: " + string.Join(", ", paths));
        var tally = new Tally("replies (" + paths.Count + " endpoints)");
        for (var i = 0; i < cases; i++)
        {
            var mutations = Mutations.Case(gen, seed, i);
            using var http = new MutatingHttp(mutations);
            var outcome = WriteFailureJourney.Run(options with { Http = http });
            tally.Add(i, GarbageCases.Describe(mutations), outcome.StoppedAt, outcome.Problems);
        }
        tally.Print();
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
                tally.Add(i, file + ": " + mutation, outcome.StoppedAt, outcome.Problems.Concat(GarbageCases.QuarantineProblems(folder, file, mutated)).ToList());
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
        private int _cases, _crashes, _stuck, _quarantine, _other;

        public void Add(int index, string description, string stoppedAt, IReadOnlyList<string> problems)
        {
            _cases++;
            _stops[stoppedAt] = _stops.GetValueOrDefault(stoppedAt) + 1;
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
                + $"{_other} other problems; {_clock.Elapsed.TotalSeconds:0} s ({_clock.Elapsed.TotalMilliseconds / Math.Max(1, _cases):0.0} ms a case)");
            Console.WriteLine("  stopped at: " + string.Join(", ", _stops.Select(s => s.Key + " " + s.Value)));
            foreach (var example in _examples) Console.WriteLine("  " + example);
        }
    }
}
