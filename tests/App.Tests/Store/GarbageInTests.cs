using System.Text.Json;
using CsCheck;
using PanelDiary.App.Platform;
using PanelDiary.App.Tests.Net;
using PanelDiary.App.Tests.Projects;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Store;

/// <summary>
/// Property tests with fixed seeds: the respondent's journey (sign-in, catalogue, project, answers, a diary
/// product, a location answer, sync, settings, sign-out) against the real panel server, with the replies of
/// some endpoints changed on their way to the app, or with one stored file changed before the app starts on
/// its data folder. Whatever comes in, no exception reaches the frame loop's fault log or escapes a call, no
/// wait screen stays up, no stored file is left broken, and a file that is not JSON is moved to quarantine.
/// The bench runs the same cases by the hundred thousand.
/// </summary>
public class GarbageInTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private const ulong Seed = 20261224;

    // Cases of the same seed that the bench's long run found wrong, kept: a catalogue whose questionnaire
    // carries a number no double holds (1e309) among its unknown members could not be stored.
    private static readonly int[] _foundByTheBench = [2058];
    private readonly PanelAccounts _accounts = new(server);

    private async Task<string> _RespondentAsync()
    {
        var respondent = await _accounts.NewRespondentAsync();
        await _accounts.RegisterOnServerAsync(respondent.Id, PanelAccounts.DiaryProjectId, 1_600_000_000_000);
        return respondent.Email;
    }

    private JourneyOptions _Options(string email) =>
        new(server.BaseURL, email, PanelAccounts.Password, id => _accounts.Responses(id).Select(r => r.StartedAt).ToHashSet()) { Strict = false };

    [Fact]
    public async Task Changed_replies_of_any_endpoint_leave_no_fault_and_no_wait_screen_up()
    {
        var email = await _RespondentAsync();
        List<string> paths;
        using (var clean = new MutatingHttp(new Dictionary<string, Mutation>()))
        {
            var outcome = WriteFailureJourney.Run(_Options(email) with { Http = clean });
            Assert.True(outcome.Problems.Count == 0 && outcome.StoppedAt == "the end", outcome.ToString());
            paths = clean.Paths.Order(StringComparer.Ordinal).ToList();
        }
        // The journey reaches the endpoints of every step.
        Assert.Contains("respondents/loginRespondent", paths);
        Assert.Contains("offline/getOfflineProjectDetails", paths);
        Assert.Contains("questionnaire/createQuestionnaireResponse", paths);

        var cases = GarbageCases.Replies(paths);
        var failures = new List<string>();
        var mutated = 0;
        foreach (var i in Enumerable.Range(0, 120).Concat(_foundByTheBench))
        {
            var mutations = Mutations.Case(cases, Seed, i);
            using var http = new MutatingHttp(mutations);
            var outcome = WriteFailureJourney.Run(_Options(email) with { Http = http });
            mutated += http.Mutated;
            if (outcome.Problems.Count > 0) failures.Add("case " + i + " (" + GarbageCases.Describe(mutations) + "): " + outcome);
        }

        Assert.True(failures.Count == 0, failures.Count + " cases went wrong:\n" + string.Join("\n", failures));
        // The cases reached the app: most journeys met a changed reply.
        Assert.InRange(mutated, 60, int.MaxValue);
    }

    [Fact]
    public async Task A_changed_stored_file_of_any_kind_leaves_no_fault_and_an_unreadable_one_goes_to_quarantine()
    {
        var email = await _RespondentAsync();
        var seedFolder = Path.Combine(Path.GetTempPath(), "paneldiary-garbage-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A device with every kind of stored file: a journey that saves its answers and stops before the sync.
            var prepared = WriteFailureJourney.Run(_Options(email) with { DataPath = seedFolder, Sync = false });
            Assert.True(prepared.Problems.Count == 0 && prepared.StoppedAt == "before the sync", prepared.ToString());
            var files = GarbageCases.StoredFiles(seedFolder);
            foreach (var kind in new[] { "settings.json", "ProjectVersion", "offlineProjectDetailsList", "createQuestionnaireResponse",
                "surveyItemsResponse", "LocationData", "getBarcodeHistory" })
                Assert.Contains(files, f => f.Contains(kind, StringComparison.Ordinal));

            var cases = GarbageCases.Files(files);
            var failures = new List<string>();
            for (var i = 0; i < 120; i++)
            {
                var (file, mutation) = Mutations.Case(cases, Seed, i);
                var folder = seedFolder + "-" + i;
                try
                {
                    GarbageCases.Copy(seedFolder, folder);
                    var mutated = GarbageCases.Mutate(folder, file, mutation);
                    var outcome = WriteFailureJourney.Run(_Options(email) with { DataPath = folder });
                    var problems = outcome.Problems.Concat(GarbageCases.QuarantineProblems(folder, file, mutated)).ToList();
                    if (problems.Count > 0) failures.Add("case " + i + " (" + file + ": " + mutation + "): " + string.Join("; ", problems));
                }
                finally
                {
                    GarbageCases.Remove(folder);
                }
            }

            Assert.True(failures.Count == 0, failures.Count + " cases went wrong:\n" + string.Join("\n", failures));
        }
        finally
        {
            GarbageCases.Remove(seedFolder);
        }
    }
}
