using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using PanelDiary.Server;
using PanelDiary.Testing;

namespace PanelDiary.Bench;

/// <summary>
/// The write-failure walk in full: the respondent's journey of the tests (sign-in, catalogue, project,
/// answers, a diary product, a location answer, sync, settings, sign-out) against the in-process panel
/// server, run once for every mutating call of the data folder (N = 1, 2, 3, ... until the journey runs
/// through), with a full disk and with an I/O error. Prints the sites tried, the journeys with a
/// problem (an exception in the fault log, a stuck wait screen, a broken stored file, an answer file
/// deleted before the server had it), the answers confirmed and lost; asserts nothing.
/// Run: dotnet run -c Release --project bench -- writes [max-sites]
/// </summary>
public static class WriteFailureBench
{
    private const string Password = JourneyPanel.Password;

    public static async Task<int> RunAsync(string[] args)
    {
        var max = args.Length > 0 && int.TryParse(args[0], out var m) && m > 0 ? m : int.MaxValue;
        var dataDirectory = Path.Combine(Path.GetTempPath(), "paneldiary-bench", "writes-" + Guid.NewGuid().ToString("N"));
        await using var server = await PanelServer.StartAsync(new PanelServerOptions
        {
            Url = "http://127.0.0.1:0/",
            DataDirectory = dataDirectory,
            PasswordHashIterations = 1000,
            ConfigureLogging = _ => { },
        });
        var baseURL = server.BaseAddress.ToString();
        IReadOnlyCollection<long> Accepted(int id) => JourneyPanel.Accepted(server.DatabasePath, id);

        // What a journey without a failing write shows (the language notice, the sync's success) is no message about a write.
        var usual = WriteFailureJourney.Run(baseURL, await JourneyPanel.NewRespondentAsync(server, baseURL, "w"), Password, Accepted, 0).Alerts;
        foreach (var fault in new[] { WriteFault.NoSpace, WriteFault.IoError })
        {
            var clock = Stopwatch.StartNew();
            int tried = 0, told = 0, silent = 0, confirmed = 0, lost = 0;
            var problems = new List<string>();
            var kinds = new HashSet<string>();
            var silentKinds = new SortedSet<string>(StringComparer.Ordinal);
            for (var n = 1; n <= max; n++)
            {
                var email = await JourneyPanel.NewRespondentAsync(server, baseURL, "w");
                var outcome = WriteFailureJourney.Run(baseURL, email, Password, Accepted, n, fault);
                if (outcome.RanThrough) break;
                tried++;
                var kind = System.Text.RegularExpressions.Regex.Replace(outcome.FailedSite!, "[0-9]+", "N");
                kinds.Add(kind);
                confirmed += outcome.AnswersConfirmed;
                lost += outcome.AnswersLost;
                if (outcome.Alerts.Except(usual).Any()) told++;
                else
                {
                    silent++;
                    silentKinds.Add(kind + " (" + outcome.StoppedAt + ")");
                }
                if (outcome.Problems.Count > 0) problems.Add(outcome.ToString());
            }
            Console.WriteLine($"{fault}: {tried} write sites tried ({kinds.Count} kinds), {problems.Count} with a problem, "
                + $"{told} told the respondent, {silent} ran on without a message; answers confirmed {confirmed}, lost {lost}; {clock.Elapsed.TotalSeconds:0.0} s");
            Console.WriteLine("  without a message: " + string.Join("; ", silentKinds));
            foreach (var problem in problems) Console.WriteLine("  " + problem.Replace("\n", "\n  "));
        }
        try { Directory.Delete(dataDirectory, recursive: true); }
        catch (IOException) { }
        return 0;
    }
}
