/*
 * Sends requests through two servers on one schema and checks replies and database rows together,
 * so that a lost update or a double credit shows even when the replies look right. The racing
 * tests start their requests under Task.WhenAll, and PostThroughAsync sends even numbers to the
 * fixture's server and odd ones to Other. The tests share the fixture's database, so many register
 * respondents of their own. Later tests start further servers on schemas they create and drop
 * themselves, or run the server program as a separate process on the fixture's schema.
 */
using System.Net;
using PanelDiary.Server.Seed;

namespace PanelDiary.Server.Tests;

/// <summary>
/// Two servers on one PostgreSQL database: every rule holds across them, and either answers any request of
/// a respondent. Requests go to both at once, alternating, as a load balancer would spread them.
/// </summary>
public sealed class TwoServerTests(TwoServerFixture fixture) : IClassFixture<TwoServerFixture>
{
    private const int DiaryTrigger = 1005;
    private const int AdhocTrigger = 2001;
    private const int Project = DemoPanel.DiaryProjectId;

    // Demo catalogue: diary survey 301 (50 points, perDayLimit 3; products questionnaire 202), ad-hoc survey 401
    // (questionnaire 203, 100 points, answered once).
    public static TheoryData<string, int, int, int, int, int, int, int> AnswerCases => new()
    {
        // name, questionnaire, trigger, distinct answers, copies of each, stored, credited completions, points
        { "sixteen copies of one ad-hoc answer", 203, AdhocTrigger, 1, 16, 1, 1, 100 },
        { "eight copies each of five diary entries, two past the limit", 202, DiaryTrigger, 5, 8, 5, 3, 150 },
        { "two copies each of two diary entries within the limit", 202, DiaryTrigger, 2, 2, 2, 2, 100 },
    };

    [Theory]
    [MemberData(nameof(AnswerCases))]
    public async Task AnswersSentToBothServersAtOnceAreStoredOnceAndCreditedAsAllowed(string name, int questionnaireId, int triggerId,
        int distinct, int copies, int stored, int credited, int points)
    {
        // A new respondent for each case, so that the answers, completions and points counted
        // below start at nothing.
        var id = await fixture.NewRespondentAsync("both-" + Guid.NewGuid().ToString("N")[..8] + "@panel.dev", "Both#2024");
        const long firstStart = 1_773_100_000_000;

        // Copies of an answer share a start time and sit next to each other. With 8 copies, n from
        // 0 to 7 gives firstStart and n from 8 to 15 gives firstStart + 1000, as n / copies is an
        // integer division. Neighbouring numbers go to different servers, so the copies of one
        // answer meet on both.
        var replies = await Task.WhenAll(Enumerable.Range(0, distinct * copies).Select(n =>
            fixture.PostThroughAsync(n, "questionnaire/createQuestionnaireResponse",
                ResponseTests.Answer(questionnaireId, triggerId, firstStart + n / copies * 1_000, 1, respondentId: id), fixture.TokenOf(id))));

        // A repeated answer and one past the daily limit are still answered with success; the
        // difference shows in the rows alone.
        Assert.All(replies, r => r.ShouldSucceed());
        Assert.True(stored == await fixture.CountAsync("SELECT COUNT(*) FROM responses WHERE respondent_id = @r", ("@r", id)), name + ": stored answers");
        // For five entries against a limit of 3 a day, 5 rows are stored, 3 completions are
        // counted and 3 times 50 = 150 points are paid. COALESCE covers a respondent with no
        // progress row.
        Assert.True(credited == await fixture.CountAsync("SELECT COALESCE(SUM(completed_count), 0) FROM trigger_progress WHERE respondent_id = @r", ("@r", id)),
            name + ": credited completions");
        Assert.True(points == await fixture.CountAsync("SELECT points FROM memberships WHERE respondent_id = @r AND project_id = @p", ("@r", id), ("@p", Project)),
            name + ": points");
    }

    [Fact]
    public async Task TheLastUnitOfAVoucherIsSoldOnceToEightRequestsOverBothServers()
    {
        // The cinema ticket starts with three units: two go first, then eight respondents race for the last.
        (await fixture.PostAsync("redeem/postRedeem", Redeem(DemoPanel.DemoRespondentId, DemoPanel.CinemaVoucherId, 2))).ShouldSucceed();
        var racers = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            var id = await fixture.NewRespondentAsync($"racer{i}@panel.dev", "Race#2024");
            // CountAsync reads one number, so the UPDATE is followed by SELECT 0 to supply it.
            // With 1000 points against a price of 400, a racer cannot be refused for want of
            // points, which leaves the stock as the reason.
            await fixture.CountAsync("UPDATE memberships SET points = 1000 WHERE respondent_id = @r AND project_id = @p; SELECT 0", ("@r", id), ("@p", Project));
            racers.Add(id);
        }

        var race = await Task.WhenAll(racers.Select((id, n) =>
            fixture.PostThroughAsync(n, "redeem/postRedeem", Redeem(id, DemoPanel.CinemaVoucherId, 1), fixture.TokenOf(id))));

        Assert.Single(race, r => r.Status == "SUCCESS");
        Assert.All(race.Where(r => r.Status != "SUCCESS"), r => r.ShouldFail(HttpStatusCode.Conflict, "VALIDATIONS_FAILED"));
        Assert.Equal(0, await fixture.CountAsync("SELECT available FROM vouchers WHERE id = @v", ("@v", DemoPanel.CinemaVoucherId)));
        Assert.Equal(3, await fixture.CountAsync("SELECT COUNT(*) FROM redeem_codes WHERE voucher_id = @v", ("@v", DemoPanel.CinemaVoucherId)));
        // Only the buyer paid.
        Assert.Equal(8 * 1000 - 400, await fixture.CountAsync(
            $"SELECT SUM(points) FROM memberships WHERE project_id = @p AND respondent_id IN ({string.Join(", ", racers)})", ("@p", Project)));
    }

    [Fact]
    public async Task PointsForOneVoucherAreSpentOnceByEightRequestsOverBothServers()
    {
        var id = await fixture.NewRespondentAsync("spender@panel.dev", "Spnd#2024");
        // Exactly the price of one coffee voucher, so one purchase must empty the balance and the
        // other seven find it at 0.
        await fixture.CountAsync("UPDATE memberships SET points = 100 WHERE respondent_id = @r AND project_id = @p; SELECT 0", ("@r", id), ("@p", Project));
        var stock = await fixture.CountAsync("SELECT available FROM vouchers WHERE id = @v", ("@v", DemoPanel.CoffeeVoucherId));

        // The same respondent and token eight times, four through each server: here the balance is
        // contested, not the last unit of a voucher.
        var spent = await Task.WhenAll(Enumerable.Range(0, 8).Select(n =>
            fixture.PostThroughAsync(n, "redeem/postRedeem", Redeem(id, DemoPanel.CoffeeVoucherId, 1), fixture.TokenOf(id))));

        Assert.Single(spent, r => r.Status == "SUCCESS");
        Assert.All(spent.Where(r => r.Status != "SUCCESS"), r => r.ShouldFail(HttpStatusCode.Conflict, "NOT_ENOUGH_POINTS"));
        Assert.Equal(0, await fixture.CountAsync("SELECT points FROM memberships WHERE respondent_id = @r AND project_id = @p", ("@r", id), ("@p", Project)));
        Assert.Equal(stock - 1, await fixture.CountAsync("SELECT available FROM vouchers WHERE id = @v", ("@v", DemoPanel.CoffeeVoucherId)));
        Assert.Equal(1, await fixture.CountAsync("SELECT COUNT(*) FROM redeem_codes WHERE respondent_id = @r", ("@r", id)));
    }

    [Fact]
    public async Task ARespondentSignedInThroughOneServerIsServedByTheOther()
    {
        // The steps hand one account back and forth, so that nothing may rest on the memory of the
        // server that made it: what is done on one server is checked on the other.
        const string email = "roaming@panel.dev";
        (await fixture.PostThroughAsync(0, "respondents/registerRespondent",
            new { email, password = "Roam#2024", firstName = "Ro", lastName = "Aming", deviceOs = "", deviceId = "" }, token: "")).ShouldSucceed();
        // The one-time password mailed by server 0 is validated by server 1.
        var otp = fixture.Server.Mailbox.LastOtpFor(email)!;
        var validated = (await fixture.PostThroughAsync(1, "respondents/validateRegistrationOTP", new { email, otp, deviceOs = "", deviceId = "" }, token: "")).ShouldSucceed();
        var id = validated.Data.GetProperty("respondentId").GetInt32();
        var first = validated.Data.GetProperty("sessionToken").GetString()!;

        var details = new { respondentId = id, projectList = Array.Empty<object>() };
        (await fixture.PostThroughAsync(0, "offline/getOfflineProjectDetails", details, first)).ShouldSucceed();

        var signedIn = (await fixture.PostThroughAsync(0, "respondents/loginRespondent", new { email, password = "Roam#2024", deviceOs = "", deviceId = "" }, token: "")).ShouldSucceed();
        var second = signedIn.Data.GetProperty("sessionToken").GetString()!;
        (await fixture.PostThroughAsync(1, "offline/getOfflineProjectDetails", details, second)).ShouldSucceed();

        // Signed out through server 1: server 0 refuses the session too, and keeps the other one.
        (await fixture.PostThroughAsync(1, "respondents/logoutRespondent", new { respondentId = id }, second)).ShouldSucceed();
        (await fixture.PostThroughAsync(0, "offline/getOfflineProjectDetails", details, second)).ShouldFail(HttpStatusCode.Unauthorized, "UNAUTHORIZED");
        (await fixture.PostThroughAsync(0, "offline/getOfflineProjectDetails", details, first)).ShouldSucceed();

        // A new password asked through server 1 is confirmed through server 0 and ends every session on both.
        (await fixture.PostThroughAsync(1, "respondents/forgotPassword", new { email, password = "Next#2024" }, token: "")).ShouldSucceed();
        // The link is in the mailbox of the server that took the request, and is addressed to that
        // server. Keeping its path and query alone lets server 0's client open it at its own
        // address.
        var link = new Uri(fixture.Other.Mailbox.LastPasswordResetLinkFor(email)!);
        using (var page = await fixture.Http.GetAsync(link.PathAndQuery.TrimStart('/')))
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        (await fixture.PostThroughAsync(1, "offline/getOfflineProjectDetails", details, first)).ShouldFail(HttpStatusCode.Unauthorized, "UNAUTHORIZED");
        (await fixture.PostThroughAsync(1, "respondents/loginRespondent", new { email, password = "Next#2024", deviceOs = "", deviceId = "" }, token: "")).ShouldSucceed();
    }

    [Fact]
    public async Task TenWrongOneTimePasswordsAtOnceOverBothServersAreCheckedOnlyFiveTimes()
    {
        const string email = "guessing@panel.dev";
        (await fixture.PostThroughAsync(0, "respondents/registerRespondent",
            new { email, password = "Gues#2024", firstName = "", lastName = "", deviceOs = "", deviceId = "" }, token: "")).ShouldSucceed();
        // Parsed as a number to derive guesses near it; D6 puts back the leading zeros that
        // parsing drops.
        var otp = int.Parse(fixture.Server.Mailbox.LastOtpFor(email)!, System.Globalization.CultureInfo.InvariantCulture);

        // Adding 1 to 10 modulo a million cannot give the right code back and keeps to six digits:
        // from 999995, n = 10 gives 5, sent as 000005.
        var guesses = await Task.WhenAll(Enumerable.Range(1, 10).Select(n =>
            fixture.PostThroughAsync(n, "respondents/validateRegistrationOTP", new { email, otp = ((otp + n) % 1_000_000).ToString("D6"), deviceOs = "", deviceId = "" }, token: "")));

        // Checked one after another: four leave tries, the fifth ends them, the rest find them ended.
        Assert.Equal(4, guesses.Count(g => g.Message == "INVALID_OTP"));
        Assert.Equal(6, guesses.Count(g => g.Message == "OTP_TOO_MANY_ATTEMPTS"));
        // Stays at 5 though ten were sent, so tries after the end are not counted; the right code
        // sent next is refused as well.
        Assert.Equal(5, await fixture.CountAsync("SELECT otp_failed_attempts FROM respondents WHERE email = @e", ("@e", email)));
        (await fixture.PostThroughAsync(1, "respondents/validateRegistrationOTP", new { email, otp = otp.ToString("D6"), deviceOs = "", deviceId = "" }, token: ""))
            .ShouldFail(HttpStatusCode.Unauthorized, "OTP_TOO_MANY_ATTEMPTS");
    }

    [Fact]
    public async Task WrongPasswordsSentAtOnceOverBothServersAllCount()
    {
        const string email = "stranger.target@panel.dev";
        await fixture.NewRespondentAsync(email, "Trgt#2024");

        var misses = await Task.WhenAll(Enumerable.Range(0, 8).Select(n =>
            fixture.PostThroughAsync(n, "respondents/loginRespondent", new { email, password = $"Wrong#{n}z", deviceOs = "", deviceId = "" }, token: "")));

        // Each is judged on the count before it, so some may already meet the wait; none goes uncounted.
        Assert.All(misses, m => Assert.Contains(m.StatusCode, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests }));
        // How many meet the wait depends on timing, so the expected count is taken from the
        // replies: with five 401s and three 429s the column must hold 5. Had two servers read and
        // written back the same old count, it would be lower. The right password sent next must
        // wait too.
        Assert.Equal(misses.Count(m => m.StatusCode == HttpStatusCode.Unauthorized),
            await fixture.CountAsync("SELECT failed_sign_ins FROM respondents WHERE email = @e", ("@e", email)));
        (await fixture.PostThroughAsync(1, "respondents/loginRespondent", new { email, password = "Trgt#2024", deviceOs = "", deviceId = "" }, token: ""))
            .ShouldFailWith(HttpStatusCode.TooManyRequests, "Please wait");
    }

    [Fact]
    public async Task ANewAddressRegisteredThroughBothServersAtOnceIsOneAccount()
    {
        const string email = "twice.at.once@panel.dev";
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(n =>
            fixture.PostThroughAsync(n, "respondents/registerRespondent",
                new { email, password = "Twic#2024", firstName = "", lastName = "", deviceOs = "", deviceId = "" }, token: "")));

        // The first stores the account; one sent after it sees an address waiting for its code (a new code goes
        // out), one sent while it was being stored is asked to try again.
        Assert.All(replies, r => Assert.True(r.Status == "SUCCESS" || (r.StatusCode == HttpStatusCode.Conflict && r.Message!.Contains("being registered")), r.Text));
        // However many replies succeeded, one account may exist, and the join after this checks
        // that it entered the project once.
        Assert.Equal(1, await fixture.CountAsync("SELECT COUNT(*) FROM respondents WHERE email = @e", ("@e", email)));
        Assert.Equal(1, await fixture.CountAsync(
            "SELECT COUNT(*) FROM memberships m JOIN respondents r ON r.id = m.respondent_id WHERE r.email = @e AND m.project_id = @p", ("@e", email), ("@p", Project)));
    }

    [Fact]
    public async Task HostedFormsSentThroughBothServersAtOnceAreAllStoredAndCreditedOnce()
    {
        const int hostedTrigger = 2002;
        var id = await fixture.NewRespondentAsync("forms@panel.dev", "Form#2024");
        // The form's link comes from the details a respondent downloads. Single throws unless
        // there is exactly one entry for the project and, below, one for the trigger.
        var details = (await fixture.PostThroughAsync(0, "offline/getOfflineProjectDetails", new { respondentId = id, projectList = Array.Empty<object>() }, fixture.TokenOf(id)))
            .ShouldSucceed().Data.GetProperty("offlineProjectDetailsList").EnumerateArray().Single(d => d.GetProperty("project").GetProperty("projectId").GetInt32() == Project);
        // Keeping the path and query alone lets the same link be posted through either server's
        // client.
        var link = new Uri(details.GetProperty("adhocSurveyList").EnumerateArray().Single(a => a.GetProperty("triggerSurveyId").GetInt32() == hostedTrigger)
            .GetProperty("adhocSurveyLink").GetString()!).PathAndQuery;

        var forms = await Task.WhenAll(Enumerable.Range(0, 8).Select(async n =>
        {
            using var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("satisfaction", "4")]);
            using var reply = await fixture.Through(n).PostAsync(link, form);
            return reply.StatusCode;
        }));

        Assert.All(forms, status => Assert.Equal(HttpStatusCode.OK, status));
        var sequences = await fixture.RowsAsync("SELECT product_sequence FROM responses WHERE respondent_id = @r AND trigger_survey_id = @t ORDER BY product_sequence",
            r => Convert.ToInt32(r.GetValue(0)), ("@r", id), ("@t", hostedTrigger));
        // The eight posts must take the numbers 1 to 8 with no gap and no repeat; two servers
        // picking the same next number would show here as a duplicate or a missing row.
        Assert.Equal(Enumerable.Range(1, 8), sequences);
        // Eight stored forms, points for one: the answers are kept but the credit is given once.
        Assert.Equal(DemoPanel.HostedAdhocPoints, await fixture.CountAsync("SELECT points FROM memberships WHERE respondent_id = @r AND project_id = @p", ("@r", id), ("@p", Project)));
    }

    [Fact]
    public async Task PushMessagesQueuedThroughOneServerAreDeliveredAndAcknowledgedThroughTheOther()
    {
        var token = fixture.TokenOf(DemoPanel.DemoRespondentId);
        (await fixture.PostThroughAsync(0, "admin/push", new { deviceId = "roaming-device", title = "Diary", body = "Please fill in today's diary" }, token)).ShouldSucceed();

        var polled = (await fixture.GetThroughAsync(1, "push/poll?deviceId=roaming-device", token)).ShouldSucceed();
        var message = Assert.Single(polled.Data.GetProperty("messages").EnumerateArray());
        Assert.Equal("Diary", message.GetProperty("title").GetString());

        (await fixture.PostThroughAsync(1, "push/acknowledge", new { deviceId = "roaming-device", messageIds = new[] { message.GetProperty("messageId").GetInt64() } }, token)).ShouldSucceed();
        // Polled on the server that queued the message, which must learn through the database that
        // it was acknowledged on the other.
        var after = (await fixture.GetThroughAsync(0, "push/poll?deviceId=roaming-device", token)).ShouldSucceed();
        Assert.Empty(after.Data.GetProperty("messages").EnumerateArray());
    }

    [Fact]
    public async Task ServersStartingTogetherOnAnEmptyDatabaseMigrateAndSeedItOnce()
    {
        var schema = TestPostgres.NewSchemaName("together");
        var database = await TestPostgres.NewSchemaAsync(schema);
        try
        {
            // Three servers start at once on the same empty schema, so they race to migrate and to
            // seed it. Their options are the fixture's with the database replaced.
            var servers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ =>
            {
                var options = fixture.Options();
                options.Database = database;
                return PanelServer.StartAsync(options);
            }));
            await using var checks = new Npgsql.NpgsqlConnection(database);
            await checks.OpenAsync();
            // Stopped before the checks, so that none of the three is running when the version is
            // changed below.
            foreach (var server in servers)
                await server.DisposeAsync();

            // The newest version equals the number of migrations, so this expectation follows when
            // one is added.
            Assert.Equal(Data.Schema.PostgresMigrations.Count, await ScalarAsync(checks, "SELECT version FROM schema_version"));
            Assert.Equal(1, await ScalarAsync(checks, "SELECT COUNT(*) FROM schema_version"));
            Assert.Equal(1, await ScalarAsync(checks, "SELECT COUNT(*) FROM meta WHERE key = 'seeded_at'"));
            Assert.Equal(1, await ScalarAsync(checks, "SELECT COUNT(*) FROM respondents"));

            // A database of a newer schema is refused and left as it is.
            await ScalarAsync(checks, "UPDATE schema_version SET version = 99; SELECT 0");
            // The 99 just written has to stay above the number of migrations for this start to be
            // refused.
            var options = fixture.Options();
            options.Database = database;
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() => PanelServer.StartAsync(options));
            Assert.Contains("schema version 99", error.Message);
            Assert.Equal(99, await ScalarAsync(checks, "SELECT version FROM schema_version"));
        }
        finally
        {
            await TestPostgres.DropSchemaAsync(schema);
        }
    }

    [Fact]
    public async Task ADatabaseOfTheFirstSchemaIsMigratedWithItsDataKept()
    {
        var schema = TestPostgres.NewSchemaName("early");
        // The same options serve both starts, so the second server opens the database the first
        // one left.
        var options = fixture.Options();
        options.Database = await TestPostgres.NewSchemaAsync(schema);
        try
        {
            // The first start builds the current schema and stores an account; leaving the block
            // stops the server before its tables are cut back.
            await using (var first = await PanelServer.StartAsync(options))
            {
                using var http = new HttpClient { BaseAddress = first.BaseAddress };
                (await fixture.SendThroughAsync(http, HttpMethod.Post, "respondents/registerRespondent", System.Text.Json.JsonSerializer.Serialize(
                    new { email = "early@panel.dev", password = "Early#2024", firstName = "", lastName = "", deviceOs = "", deviceId = "" }), token: "")).ShouldSucceed();
            }
            // The version is set back along with the tables and columns, because the next start
            // goes by it to decide which migrations to run.
            await using (var admin = new Npgsql.NpgsqlConnection(options.Database))
            {
                await admin.OpenAsync();
                // Back to the first schema: the sign-in lockout columns, password resets, sessions and kept redemptions did not exist then.
                await ScalarAsync(admin, "DROP TABLE redeem_requests; DROP TABLE sessions; DROP TABLE password_resets; ALTER TABLE respondents DROP COLUMN failed_sign_ins; " +
                    "ALTER TABLE respondents DROP COLUMN locked_until; UPDATE schema_version SET version = 1; SELECT 0");
            }

            await using var again = await PanelServer.StartAsync(options);
            using var client = new HttpClient { BaseAddress = again.BaseAddress };
            await using var checks = new Npgsql.NpgsqlConnection(options.Database);
            await checks.OpenAsync();
            // Back at the newest version. The sign-in after it uses what the migrations restored,
            // and the two counts show that the early account survived and that the panel was not
            // seeded a second time.
            Assert.Equal(Data.Schema.PostgresMigrations.Count, await ScalarAsync(checks, "SELECT version FROM schema_version"));
            (await fixture.SendThroughAsync(client, HttpMethod.Post, "respondents/loginRespondent", System.Text.Json.JsonSerializer.Serialize(
                new { email = PanelServer.DemoEmail, password = PanelServer.DemoPassword, deviceOs = "", deviceId = "" }), token: "")).ShouldSucceed();
            Assert.Equal(1, await ScalarAsync(checks, "SELECT COUNT(*) FROM respondents WHERE email = 'early@panel.dev'"));
            Assert.Equal(1, await ScalarAsync(checks, "SELECT COUNT(*) FROM meta WHERE key = 'seeded_at'"));
        }
        finally
        {
            await TestPostgres.DropSchemaAsync(schema);
        }
    }

    [Fact]
    public async Task ADatabaseWhereThePanelCannotKeepItsTablesStopsTheStartWithAPlainMessage()
    {
        var missing = fixture.Options();
        // NewSchemaName makes up a name and creates nothing, so the search path points at a schema
        // that does not exist.
        missing.Database = new Npgsql.NpgsqlConnectionStringBuilder(TestPostgres.ConnectionString) { SearchPath = TestPostgres.NewSchemaName("missing") }.ConnectionString;
        var error = await Assert.ThrowsAsync<IOException>(() => PanelServer.StartAsync(missing));
        Assert.Contains("has none of the schemas of its Search Path", error.Message);

        // A schema the user may read but not create tables in.
        var schema = TestPostgres.NewSchemaName("readonly");
        // Roles belong to the whole cluster, not to a schema, so the name is new each time and the
        // role is dropped by hand at the end.
        var role = TestPostgres.NewSchemaName("reader");
        var database = await TestPostgres.NewSchemaAsync(schema);
        try
        {
            await using (var admin = new Npgsql.NpgsqlConnection(database))
            {
                await admin.OpenAsync();
                // USAGE lets the role reach the schema, but without CREATE on it the start is
                // denied when it tries to make a table.
                await ScalarAsync(admin, $"CREATE ROLE {role} LOGIN; GRANT USAGE ON SCHEMA {schema} TO {role}; SELECT 0");
            }
            var reader = fixture.Options();
            // Only the user name differs from the working connection string, so the missing right
            // is what stops this start.
            reader.Database = new Npgsql.NpgsqlConnectionStringBuilder(database) { Username = role }.ConnectionString;
            error = await Assert.ThrowsAsync<IOException>(() => PanelServer.StartAsync(reader));
            Assert.Contains("could not be migrated: permission denied for schema " + schema, error.Message);
        }
        finally
        {
            // The schema goes first: PostgreSQL refuses to drop a role while a grant on an
            // existing object still names it.
            await TestPostgres.DropSchemaAsync(schema);
            await using var admin = new Npgsql.NpgsqlConnection(TestPostgres.ConnectionString);
            await admin.OpenAsync();
            await ScalarAsync(admin, $"DROP ROLE IF EXISTS {role}; SELECT 0");
        }
    }

    public static TheoryData<string, bool> ProgramDatabaseCases => new()
    {
        // how the program is given the database, whether through PANELDIARY_DATABASE
        { "--database", false },
        { "PANELDIARY_DATABASE", true },
    };

    [Theory]
    [MemberData(nameof(ProgramDatabaseCases))]
    public async Task TheServerProgramJoinsTheDatabaseItIsGiven(string name, bool throughVariable)
    {
        // The program is a dll, so it is run through dotnet: the very host running the tests when
        // they run under it, else the one found on the path.
        var start = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Port 0 lets the system pick a free one, which is why the address has to be read from the
        // program's output. The data folder is the fixture's, so the program works with the same
        // key files.
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "PanelDiary.Server.dll"), "--urls", "http://127.0.0.1:0/", "--data-dir", fixture.DataDirectory })
            start.ArgumentList.Add(argument);
        var database = fixture.Options().Database!;
        if (throughVariable)
        {
            start.Environment[PanelServerOptions.DatabaseVariable] = database;
        }
        else
        {
            start.ArgumentList.Add("--database");
            start.ArgumentList.Add(database);
        }
        using var program = System.Diagnostics.Process.Start(start)!;
        try
        {
            // The continuation runs elsewhere, so the test does not go on inside the output
            // callback that completes the task.
            var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Lines arrive from two streams whose callbacks may run at the same time, hence a
            // concurrent queue.
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            program.OutputDataReceived += (_, line) =>
            {
                output.Enqueue(line.Data ?? "");
                var match = System.Text.RegularExpressions.Regex.Match(line.Data ?? "", @"panel server on (http://\S+/)");
                if (match.Success)
                    address.TrySetResult(new Uri(match.Groups[1].Value));
            };
            program.ErrorDataReceived += (_, line) => output.Enqueue(line.Data ?? "");
            program.EnableRaisingEvents = true;
            // A program that ends early fails the wait at once, with its output as the reason,
            // instead of after 60 seconds. When the address is already set, TrySetException
            // changes nothing, so the kill at the end does not disturb the result.
            program.Exited += (_, _) => address.TrySetException(new InvalidOperationException("The program ended: " + string.Join('\n', output)));
            // Reading begins after the handlers are attached, so no line is lost; both pipes are
            // drained, as a full one would block the program.
            program.BeginOutputReadLine();
            program.BeginErrorReadLine();
            using var http = new HttpClient { BaseAddress = await address.Task.WaitAsync(TimeSpan.FromSeconds(60)) };

            // The program found the panel the fixture's servers made (no second seed) and signs the demo respondent
            // in; the fixture's server honours that session.
            Assert.DoesNotContain(output, line => line.Contains("Seeded the demo panel", StringComparison.Ordinal));
            var signedIn = await fixture.SendThroughAsync(http, HttpMethod.Post, "respondents/loginRespondent",
                System.Text.Json.JsonSerializer.Serialize(new { email = PanelServer.DemoEmail, password = PanelServer.DemoPassword, deviceOs = "", deviceId = "" }), token: "");
            var token = signedIn.ShouldSucceed().Data.GetProperty("sessionToken").GetString()!;
            (await fixture.PostThroughAsync(0, "offline/getOfflineProjectDetails", new { respondentId = DemoPanel.DemoRespondentId, projectList = Array.Empty<object>() }, token))
                .ShouldSucceed();
            Assert.True(1 == await fixture.CountAsync("SELECT COUNT(*) FROM meta WHERE key = 'seeded_at'"), name);
        }
        finally
        {
            // The program is stopped whether the test passed or not, and waiting for its exit
            // keeps it from still using the schema when the fixture drops it.
            program.Kill(entireProcessTree: true);
            await program.WaitForExitAsync();
        }
    }

    /// <summary>
    /// The property names of the JSON come from the parameter names, so renaming a parameter
    /// changes the request.
    /// </summary>
    private static object Redeem(int respondentId, int voucherId, int quantity) =>
        new { projectId = Project, respondentId, redeemItems = new[] { new { voucherId, quantity } } };

    /// <summary>
    /// Returns the first column of the first row as a long: COUNT gives a bigint and SELECT 0 an
    /// integer, and Convert takes both. Statements that return no rows are followed by SELECT 0 to
    /// give it a value.
    /// </summary>
    private static async Task<long> ScalarAsync(Npgsql.NpgsqlConnection connection, string sql)
    {
        await using var command = new Npgsql.NpgsqlCommand(sql, connection);
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }
}
