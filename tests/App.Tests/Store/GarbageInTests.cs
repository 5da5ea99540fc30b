using System.Text.Json;
using CsCheck;
using PanelDiary.App.Platform;
using PanelDiary.App.Tests.Net;
using PanelDiary.App.Tests.Projects;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Store;

/// <summary>
/// Property tests with fixed seeds: the respondent's journey (sign-in, catalogue, project, answers, a diary
/// product, a location answer, sync, settings, sign-out; for changed replies also a typed barcode with its
/// history, a voucher bought and a hosted survey opened) and a new respondent's (password recovery,
/// registration, one-time password, demography, joining the diary) against the real panel server, with the
/// replies of some endpoints changed on their way to the app, or with one stored file changed before the app
/// starts on its data folder. Whatever comes in, no exception reaches the frame loop's fault log or escapes a call, no
/// wait screen stays up, no stored file is left broken, and a file that is not JSON is moved to quarantine.
/// The bench runs the same cases by the hundred thousand.
/// </summary>
public class GarbageInTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private const ulong Seed = 20261224;

    private readonly PanelAccounts _accounts = new(server);

    private async Task<string> _RespondentAsync()
    {
        var respondent = await _accounts.NewRespondentAsync();
        await _accounts.RegisterOnServerAsync(respondent.Id, PanelAccounts.DiaryProjectId, 1_600_000_000_000);
        return respondent.Email;
    }

    /// <summary>A respondent of the diary project with points enough for a voucher in every case, and vouchers that do not run out.</summary>
    private async Task<string> _BuyerAsync()
    {
        var respondent = await _accounts.NewRespondentAsync();
        await _accounts.RegisterOnServerAsync(respondent.Id, PanelAccounts.DiaryProjectId, 1_600_000_000_000);
        _accounts.Exec("UPDATE memberships SET points = 1000000000 WHERE respondent_id = @r", ("@r", respondent.Id));
        _accounts.Exec("UPDATE vouchers SET available = 1000000000, total_quantity = 1000000000");
        return respondent.Email;
    }

    private JourneyOptions _Options(string email) =>
        new(server.BaseURL, email, PanelAccounts.Password, id => _accounts.Responses(id).Select(r => r.StartedAt).ToHashSet())
        {
            Strict = false,
            OtpFor = server.Server.Mailbox.LastOtpFor,
        };

    [Fact]
    public async Task The_two_journeys_reach_every_endpoint_the_app_calls()
    {
        var journeys = ReplyJourneys.Prepare(_Options(await _BuyerAsync()));

        Assert.True(journeys.MainClean.Problems.Count == 0 && journeys.MainClean.StoppedAt == "the end", journeys.MainClean.ToString());
        Assert.True(journeys.AccountsClean.Problems.Count == 0 && journeys.AccountsClean.StoppedAt == "the end", journeys.AccountsClean.ToString());
        Assert.Empty(journeys.Unreached);
        // The table is read from the builders: these are among them.
        Assert.Contains("respondents/validateRegistrationOTP", EndpointTable.All);
        Assert.Contains("redeem/getRedeemByRespondent/{id}/{id}", EndpointTable.All);
        Assert.Contains(EndpointTable.HostedSurvey, journeys.MainEndpoints);
        Assert.Contains("projects/putProjectRegistrationStatus/", journeys.AccountEndpoints);
    }

    [Fact]
    public async Task Changed_replies_of_any_endpoint_leave_no_fault_and_no_wait_screen_up()
    {
        var journeys = ReplyJourneys.Prepare(_Options(await _BuyerAsync()));
        var cases = GarbageCases.Replies(journeys.Endpoints);
        var failures = new List<string>();
        var mutated = 0;
        for (var i = 0; i < 120; i++)
        {
            var mutations = Mutations.Case(cases, Seed, i);
            var outcome = journeys.Run(mutations);
            mutated += outcome.Mutated;
            if (outcome.Problems.Count > 0)
                failures.Add("case " + i + " (" + GarbageCases.Describe(mutations) + "), stopped at " + outcome.StoppedAt + ":\n  " + string.Join("\n  ", outcome.Problems));
        }

        Assert.True(failures.Count == 0, failures.Count + " cases went wrong:\n" + string.Join("\n", failures));
        // The cases reached the app: most journeys met a changed reply.
        Assert.InRange(mutated, 60, int.MaxValue);
    }

    /// <summary>Replies the bench's long runs found wrong, each with the endpoint it came from.</summary>
    public static TheoryData<string, string, Mutation> FoundByTheBench => new()
    {
        // A success whose address is null: storing it threw, and the wait screen of the sign-in and of the
        // validation stayed up. The address the respondent typed is the one the server took.
        { "a validation without an address", "respondents/validateRegistrationOTP", new Mutation(MutationKind.JsonValue, 3300, 0, "null") },
        { "a sign-in without an address", "respondents/loginRespondent", new Mutation(MutationKind.JsonValue, 3300, 0, "null") },
        { "a registration without an address", "respondents/registerRespondent", new Mutation(MutationKind.JsonValue, 3300, 0, "null") },
        { "a lookup with a null value", "barcode/getBarcodeDetails", new Mutation(MutationKind.JsonValue, 3793, 0, "null") },
        { "details with a null value", "offline/getOfflineProjectDetails", new Mutation(MutationKind.JsonValue, 9371, 0, "null") },
        { "details with a member name changed", "offline/getOfflineProjectDetails", new Mutation(MutationKind.Replace, 9271, 0, "(", 404) },
        // A diary entry whose trigger id is negative: its product file's name was refused in the frame.
        { "details with a negative trigger id", "offline/getOfflineProjectDetails", new Mutation(MutationKind.JsonValue, 581, 0, "-1") },
        { "a barcode history with a null entry", "barcode/getBarcodeHistory", new Mutation(MutationKind.JsonValue, 3717, 0, "[null]") },
        {
            "a barcode history that cannot be stored", "barcode/getBarcodeHistory",
            new Mutation(MutationKind.JsonValue, 3866, 0, "[{\"dairySurveyList\":2283,\"x\":\"\\ud800\"}]")
        },
    };

    [Theory]
    [MemberData(nameof(FoundByTheBench))]
    public async Task A_reply_the_bench_found_wrong_leaves_no_fault_and_no_wait_screen_up(string what, string endpoint, Mutation mutation)
    {
        var journeys = ReplyJourneys.Prepare(_Options(await _BuyerAsync()));

        var outcome = journeys.Run(new Dictionary<string, Mutation> { [endpoint] = mutation });

        Assert.True(outcome.Problems.Count == 0, what + ", stopped at " + outcome.StoppedAt + ":\n" + string.Join("\n", outcome.Problems));
        Assert.InRange(outcome.Mutated, 1, int.MaxValue);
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
                var problems = _FileCase(email, seedFolder, seedFolder + "-" + i, file, mutation);
                if (problems.Count > 0) failures.Add("case " + i + " (" + file + ": " + mutation + "): " + string.Join("; ", problems));
            }

            Assert.True(failures.Count == 0, failures.Count + " cases went wrong:\n" + string.Join("\n", failures));
        }
        finally
        {
            GarbageCases.Remove(seedFolder);
        }
    }

    /// <summary>Stored files the bench's long runs found wrong: the kind of file, and how it was changed.</summary>
    public static TheoryData<string, string, Mutation> FilesFoundByTheBench => new()
    {
        // A product of the diary's product file with an unknown member holding a lone surrogate: the file read,
        // but the next product's rewrite could not serialise it, and the exception escaped the submission.
        {
            "a product file that cannot be written back", "surveyItemsResponse",
            new Mutation(MutationKind.JsonValue, 5617, 0, "{\"responseMessage\":1,\"version\":-61906,\"email\":{\"sessionToken\":{\"version\":1126519668,"
                + "\"sessionToken\":\"PrzdM(^^s\",\"respondentId\":-985299,\"startedAt\":true},\"questionnaireList\":{\"questionnaireList\":\"\\ud800\","
                + "\"questionnaireList\":\"[$j\\u00224Y6(-*\",\"projectId\":\"j^9t\",\"languageId\":\"Cm\"}}}")
        },
        // A place of the location file at a coordinate no double holds (read as infinity): the file read, but
        // adding the next place could not write it back, and the exception reached the frame loop.
        { "a location file with an infinite coordinate", "LocationData", new Mutation(MutationKind.JsonValue, 7540, 0, "1e309") },
    };

    [Theory]
    [MemberData(nameof(FilesFoundByTheBench))]
    public async Task A_stored_file_the_bench_found_wrong_leaves_no_fault(string what, string kind, Mutation mutation)
    {
        var email = await _RespondentAsync();
        var seedFolder = Path.Combine(Path.GetTempPath(), "paneldiary-garbage-" + Guid.NewGuid().ToString("N"));
        try
        {
            WriteFailureJourney.Run(_Options(email) with { DataPath = seedFolder, Sync = false });
            var file = Assert.Single(GarbageCases.StoredFiles(seedFolder), f => f.Contains(kind, StringComparison.Ordinal));

            var problems = _FileCase(email, seedFolder, seedFolder + "-case", file, mutation);

            Assert.True(problems.Count == 0, what + ":\n" + string.Join("\n", problems));
        }
        finally
        {
            GarbageCases.Remove(seedFolder);
        }
    }

    /// <summary>The journey on a copy of the seed device with one file changed; what went wrong.</summary>
    private List<string> _FileCase(string email, string seedFolder, string folder, string file, Mutation mutation)
    {
        try
        {
            GarbageCases.Copy(seedFolder, folder);
            var mutated = GarbageCases.Mutate(folder, file, mutation);
            var outcome = WriteFailureJourney.Run(_Options(email) with { DataPath = folder });
            return outcome.Problems.Concat(GarbageCases.QuarantineProblems(folder, file, mutated)).ToList();
        }
        finally
        {
            GarbageCases.Remove(folder);
        }
    }
}
