namespace PanelDiary.Testing;

/// <summary>What one case of changed replies did: where each journey it ran stopped, what went wrong, and what it reached.</summary>
public sealed record ReplyCaseOutcome(string StoppedAt, IReadOnlyList<string> Problems, int Mutated, IReadOnlyCollection<string> Reached, string? Lost);

/// <summary>
/// The two journeys that together call every endpoint (<see cref="EndpointTable"/>): the signed-in respondent's
/// (<see cref="WriteFailureJourney.Run(JourneyOptions)"/> with every step) and a new respondent's
/// (<see cref="WriteFailureJourney.RunAccounts"/>). A case with changed replies runs the journeys that call one
/// of its changed endpoints, each on its own app and data folder; a journey that calls none of them would run
/// as its clean run did.
/// </summary>
public sealed class ReplyJourneys
{
    private readonly JourneyOptions _options;

    private ReplyJourneys(JourneyOptions options, IReadOnlySet<string> main, IReadOnlySet<string> accounts, WriteFailureOutcome mainClean, WriteFailureOutcome accountsClean)
    {
        _options = options;
        MainEndpoints = main;
        AccountEndpoints = accounts;
        MainClean = mainClean;
        AccountsClean = accountsClean;
    }

    /// <summary>The endpoints the signed-in respondent's journey calls when nothing is changed.</summary>
    public IReadOnlySet<string> MainEndpoints { get; }

    /// <summary>The endpoints the new respondent's journey calls when nothing is changed.</summary>
    public IReadOnlySet<string> AccountEndpoints { get; }

    public WriteFailureOutcome MainClean { get; }
    public WriteFailureOutcome AccountsClean { get; }

    /// <summary>Every endpoint the clean journeys called, in order.</summary>
    public IReadOnlyList<string> Endpoints => MainEndpoints.Union(AccountEndpoints).Order(StringComparer.Ordinal).ToList();

    /// <summary>Endpoints of the table (but those no part of the app calls) that neither clean journey called.</summary>
    public IReadOnlyList<string> Unreached => EndpointTable.Called.Except(Endpoints, StringComparer.Ordinal).ToList();

    /// <summary>Runs both journeys with no reply changed, to learn what each calls.</summary>
    public static ReplyJourneys Prepare(JourneyOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options = options with { EveryEndpoint = true };
        using var main = new MutatingHttp(new Dictionary<string, Mutation>());
        var mainClean = _Once(options, "journey", main, WriteFailureJourney.Run);
        using var accounts = new MutatingHttp(new Dictionary<string, Mutation>());
        var accountsClean = _Once(options, "accounts", accounts, WriteFailureJourney.RunAccounts);
        return new ReplyJourneys(options, main.Paths.ToHashSet(StringComparer.Ordinal), accounts.Paths.ToHashSet(StringComparer.Ordinal), mainClean, accountsClean);
    }

    /// <summary>
    /// One journey on its own app; with <see cref="JourneyOptions.DataPath"/> set, on a folder of that name and
    /// the journey's, removed afterwards (a fresh temporary one otherwise).
    /// </summary>
    private static WriteFailureOutcome _Once(JourneyOptions options, string name, MutatingHttp http, Func<JourneyOptions, WriteFailureOutcome> run)
    {
        if (options.DataPath == null) return run(options with { Http = http });
        var folder = options.DataPath + "-" + name;
        try
        {
            return run(options with { Http = http, DataPath = folder });
        }
        finally
        {
            GarbageCases.Remove(folder);
        }
    }

    /// <summary>
    /// The journeys that call one of the changed endpoints, one after the other: signed in as
    /// <paramref name="respondent"/> when given (so that what cases leave on the server, the codes bought and
    /// the answers sent, need not pile up for one respondent), else as the one the journeys were prepared with.
    /// </summary>
    public ReplyCaseOutcome Run(IReadOnlyDictionary<string, Mutation> mutations, (string Email, string Password)? respondent = null)
    {
        ArgumentNullException.ThrowIfNull(mutations);
        var options = respondent is { } r ? _options with { Email = r.Email, Password = r.Password } : _options;
        var stops = new List<string>();
        var problems = new List<string>();
        var reached = new HashSet<string>(StringComparer.Ordinal);
        var mutated = 0;
        string? lost = null;
        foreach (var (name, endpoints, run) in new (string, IReadOnlySet<string>, Func<JourneyOptions, WriteFailureOutcome>)[]
                 {
                     ("journey", MainEndpoints, WriteFailureJourney.Run),
                     ("accounts", AccountEndpoints, WriteFailureJourney.RunAccounts),
                 })
        {
            if (!mutations.Keys.Any(endpoints.Contains)) continue;
            using var http = new MutatingHttp(mutations);
            var outcome = _Once(options, name, http, run);
            stops.Add(name + ": " + outcome.StoppedAt);
            problems.AddRange(outcome.Problems.Select(p => name + ": " + p));
            reached.UnionWith(http.Paths);
            mutated += http.Mutated;
            if (outcome.Lost != null) lost ??= name + ": " + outcome.Lost;
        }
        return new ReplyCaseOutcome(string.Join("; ", stops), problems, mutated, reached, lost);
    }
}
