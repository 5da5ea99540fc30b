/*
 * Drives the account endpoints of a running server over HTTP: sign-in, registration with a mailed
 * one-time password, password recovery and the refusal of malformed bodies. A typical test posts a
 * request, takes the code or link from the server's mailbox, posts it back, and checks the reply
 * envelope and sometimes the database by SQL. The tests sit in an abstract class, and two sealed
 * subclasses run them over SQLite and PostgreSQL. Lifetimes and waits are crossed by advancing the
 * fixture's clock, so nothing really waits.
 */
using System.Net;
using System.Text;

namespace PanelDiary.Server.Tests;

/// <summary>
/// The tests of one subclass share a fixture, and with it the database, mailbox and clock. A new
/// test should therefore register an address no other test uses, and must not count on the clock
/// standing where an earlier test found it.
/// </summary>
public abstract class AccountTests(ServerFixture fixture)
{
    /// <summary>
    /// The anonymous type's member names become the JSON member names, so renaming a parameter here
    /// changes the request.
    /// </summary>
    private static object Login(string email, string password) => new { email, password, deviceOs = "Linux 6.1", deviceId = "token-1" };

    private static object Register(string email, string password) =>
        new { email, password, firstName = "dummy", lastName = "dummy", deviceOs = "Linux 6.1", deviceId = "" };

    [Fact]
    public async Task DemoRespondentSignsInWithTheRecordsMembersInOrder()
    {
        // The demo account exists without being registered first, and it has respondent id 1.
        var reply = (await fixture.PostAsync("respondents/loginRespondent", Login(PanelServer.DemoEmail, PanelServer.DemoPassword))).ShouldSucceed();
        Json.HasMembers(reply.Root, "data", "status");
        Json.HasMembers(reply.Root.GetProperty("status"), "responseStatus", "responseMessage");
        // The session token follows the record's own members, so a peer that reads only those loses nothing.
        Json.HasMembers(reply.Data, "respondentId", "email", "firstName", "lastName", "sessionToken");
        Assert.Equal(1, reply.Data.GetProperty("respondentId").GetInt32());
        // At least 128 random bits, written in URL-safe Base64.
        Assert.Matches("^[A-Za-z0-9_-]{22,}$", reply.Data.GetProperty("sessionToken").GetString());
        Assert.Equal(PanelServer.DemoEmail, reply.Data.GetProperty("email").GetString());
    }

    /// <summary>
    /// The first two cases send a known address with a wrong and an empty password and get 401. The
    /// third sends the demo account's right password with an unknown address and gets 404, so the
    /// two kinds of failure stay distinguishable to the app.
    /// </summary>
    [Theory]
    [InlineData("demo@paneldiary.dev", "Demo#2025", HttpStatusCode.Unauthorized, "UNAUTHORIZED")]
    [InlineData("demo@paneldiary.dev", "", HttpStatusCode.Unauthorized, "UNAUTHORIZED")]
    [InlineData("nobody@paneldiary.dev", "Demo#2024", HttpStatusCode.NotFound, "NO_DATA_FOUND")]
    public async Task SignInFailuresCarryTheCodesTheAppKnows(string email, string password, HttpStatusCode http, string code) =>
        (await fixture.PostAsync("respondents/loginRespondent", Login(email, password))).ShouldFail(http, code);

    /// <summary>
    /// The address differs from the stored one in letter case and has blanks at both ends, while
    /// the password is sent unchanged: only the address is matched loosely.
    /// </summary>
    [Fact]
    public async Task EmailMatchesWithoutRegardToCaseOrSurroundingBlanks() =>
        (await fixture.PostAsync("respondents/loginRespondent", Login("  DEMO@PanelDiary.dev ", PanelServer.DemoPassword))).ShouldSucceed();

    [Fact]
    public async Task RegistrationAnswersAtOnceAndTheMailboxOtpValidates()
    {
        var reply = (await fixture.PostAsync("respondents/registerRespondent", Register("new.one@panel.dev", "Neu#2024"))).ShouldSucceed();
        Json.HasMembers(reply.Data, "respondentId", "email", "firstName", "lastName", "projectId", "sessionToken");
        // The member is present but empty, which keeps this reply in the same shape as the one
        // after validation.
        Assert.Equal("", reply.Data.GetProperty("sessionToken").GetString());
        // No respondent in the reply until the one-time password is validated: that is how the app knows to ask for it.
        Assert.Equal(0, reply.Data.GetProperty("respondentId").GetInt32());
        // The query returns the id itself, not a count; the helper is used here to read a single
        // number. The row already exists although the reply withheld its id, and it is above 1
        // because the demo respondent has that one.
        var id = (int)await fixture.CountAsync("SELECT id FROM respondents WHERE email = 'new.one@panel.dev'");
        Assert.True(id > 1);

        var otp = fixture.Server.Mailbox.LastOtpFor("new.one@panel.dev");
        Assert.Matches("^[0-9]{6}$", otp);
        // Picks a code sure to be wrong: 000000, or 111111 in the case that 000000 is the mailed
        // one.
        var wrong = otp == "000000" ? "111111" : "000000";
        (await fixture.PostAsync("respondents/validateRegistrationOTP", new { email = "new.one@panel.dev", otp = wrong, deviceOs = "Linux", deviceId = "" }))
            .ShouldFail(HttpStatusCode.Unauthorized, "INVALID_OTP");
        var valid = (await fixture.PostAsync("respondents/validateRegistrationOTP", new { email = "new.one@panel.dev", otp, deviceOs = "Linux", deviceId = "" })).ShouldSucceed();
        Json.HasMembers(valid.Data, "respondentId", "email", "firstName", "lastName", "projectId", "sessionToken");
        // The id is that of the row written at registration, so validating completes that account
        // and does not create a second.
        Assert.Equal(id, valid.Data.GetProperty("respondentId").GetInt32());
        // The token is used on a project request for this respondent, which shows that it opens a
        // session and does not merely look like a token.
        var token = valid.Data.GetProperty("sessionToken").GetString()!;
        (await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId = id, projectList = Array.Empty<object>() }, token)).ShouldSucceed();

        // A one-time password is good for one validation only.
        (await fixture.PostAsync("respondents/validateRegistrationOTP", new { email = "new.one@panel.dev", otp, deviceOs = "Linux", deviceId = "" }))
            .ShouldFail(HttpStatusCode.Unauthorized, "OTP_EXPIRED");
    }

    [Fact]
    public async Task WithoutOtpValidationTheRegistrationReplyCarriesTheRespondent()
    {
        // The OTP setting is given when a server starts, so this test needs a server of its own,
        // with a separate data folder, and leaves the shared one as it was.
        var folder = Directory.CreateTempSubdirectory("panel-no-otp-");
        try
        {
            var options = fixture.Options();
            options.DataDirectory = folder.FullName;
            options.ValidateRegistrationByOtp = false;
            options.ConfigureLogging = _ => { };
            // Declared inside the try block, so the server is disposed when that block ends,
            // before the finally clause deletes the folder it was using.
            await using var server = await PanelServer.StartAsync(options);
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            using var reply = await http.PostAsync("respondents/registerRespondent",
                new StringContent(System.Text.Json.JsonSerializer.Serialize(Register("direct@panel.dev", "Dir#2024")), System.Text.Encoding.UTF8, "application/json"));
            var data = System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
            // With validation switched off the registration reply carries the real id where it
            // otherwise holds 0, so the app has no reason to ask for a code.
            Assert.True(data.GetProperty("respondentId").GetInt32() > 1);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Two accounts keep the two causes apart. The guessing runs first, before the clock moves, so
    /// its failures can come only from the number of tries; the late account gets no wrong try, so
    /// its failure can come only from age.
    /// </summary>
    [Fact]
    public async Task AnOtpStopsWorkingAfterItsLifetimeAndAfterFiveWrongTries()
    {
        (await fixture.PostAsync("respondents/registerRespondent", Register("late@panel.dev", "Late#2024"))).ShouldSucceed();
        (await fixture.PostAsync("respondents/registerRespondent", Register("guess@panel.dev", "Gues#2024"))).ShouldSucceed();
        var lateOtp = fixture.Server.Mailbox.LastOtpFor("late@panel.dev");
        var guessOtp = fixture.Server.Mailbox.LastOtpFor("guess@panel.dev")!;

        // Each failure says why: four wrong tries leave tries, the fifth ends them, and so the right one is refused too.
        for (var i = 0; i < 5; i++)
        {
            // Five different codes, none of them the right one: the offset runs from 1 to 5 and
            // the remainder wraps at a million. For a mailed 999998 they are 999999, 000000,
            // 000001, 000002 and 000003, and D6 keeps the leading zeros.
            var wrong = ((int.Parse(guessOtp) + 1 + i) % 1_000_000).ToString("D6");
            (await fixture.PostAsync("respondents/validateRegistrationOTP", new { email = "guess@panel.dev", otp = wrong, deviceOs = "", deviceId = "" }))
                .ShouldFail(HttpStatusCode.Unauthorized, i < 4 ? "INVALID_OTP" : "OTP_TOO_MANY_ATTEMPTS");
        }
        (await fixture.PostAsync("respondents/validateRegistrationOTP", new { email = "guess@panel.dev", otp = guessOtp, deviceOs = "", deviceId = "" }))
            .ShouldFail(HttpStatusCode.Unauthorized, "OTP_TOO_MANY_ATTEMPTS");

        // Beyond the code's lifetime. The shared clock stays advanced for the tests that run after
        // this one.
        fixture.Time.Advance(TimeSpan.FromMinutes(31));
        (await fixture.PostAsync("respondents/validateRegistrationOTP", new { email = "late@panel.dev", otp = lateOtp, deviceOs = "", deviceId = "" }))
            .ShouldFail(HttpStatusCode.Unauthorized, "OTP_EXPIRED");
    }

    /// <summary>
    /// Each case pairs a name with a step that leaves the first code in a certain state before the
    /// address is registered again: still usable, past its lifetime, or out of tries.
    /// </summary>
    public static TheoryData<string, Func<ServerFixture, string, Task>> UnvalidatedCases => new()
    {
        { "mistyped", (_, _) => Task.CompletedTask },
        { "expired", (f, _) => { f.Time.Advance(TimeSpan.FromMinutes(31)); return Task.CompletedTask; } },
        { "missed", async (f, email) =>
            {
                // Five tries use up the code, as the test above shows. The values x0 to x4 hold a
                // letter, so none of them can be the mailed six digits.
                for (var i = 0; i < 5; i++)
                    await f.PostAsync("respondents/validateRegistrationOTP", new { email, otp = "x" + i, deviceOs = "", deviceId = "" });
            } },
    };

    [Theory]
    [MemberData(nameof(UnvalidatedCases))]
    public async Task RegisteringAnAddressNeverValidatedAgainMailsANewOtpThatValidatesTheSameAccount(string state, Func<ServerFixture, string, Task> spoil)
    {
        // The cases run against the same database, so the state's name goes into the address to
        // give each an account of its own.
        var email = "again-" + state + "@panel.dev";
        (await fixture.PostAsync("respondents/registerRespondent", Register(email, "First#2024"))).ShouldSucceed();
        var id = (int)await fixture.CountAsync($"SELECT id FROM respondents WHERE email = '{email}'");
        var first = fixture.Server.Mailbox.LastOtpFor(email)!;
        await spoil(fixture, email);
        // Counted after the spoiling step, so the difference of one checked below belongs to the
        // second registration alone.
        var mails = fixture.Server.Mailbox.Messages.Count(m => m.To == email);

        var again = (await fixture.PostAsync("respondents/registerRespondent", Register(email, "Second#2024"))).ShouldSucceed();

        Assert.Equal(0, again.Data.GetProperty("respondentId").GetInt32());
        Assert.Equal(mails + 1, fixture.Server.Mailbox.Messages.Count(m => m.To == email));
        var second = fixture.Server.Mailbox.LastOtpFor(email)!;
        // Registering again must reuse the existing row and not add another for the same address.
        Assert.Equal(1, await fixture.CountAsync($"SELECT COUNT(*) FROM respondents WHERE email = '{email}'"));
        // Two six-digit codes can happen to be equal. The first would then be valid, so the check
        // that it is refused is made only when they differ.
        if (second != first)
            (await fixture.PostAsync("respondents/validateRegistrationOTP", new { email, otp = first, deviceOs = "", deviceId = "" }))
                .ShouldFail(HttpStatusCode.Unauthorized, "INVALID_OTP");
        // In the "missed" case this also shows that a new code comes with new tries: five were
        // used up before it was mailed, and one more wrong one may have been sent just above.
        var valid = (await fixture.PostAsync("respondents/validateRegistrationOTP", new { email, otp = second, deviceOs = "", deviceId = "" })).ShouldSucceed();
        Assert.Equal(id, valid.Data.GetProperty("respondentId").GetInt32());
        // The account keeps the password of its first registration: a second one cannot take it over.
        (await fixture.PostAsync("respondents/loginRespondent", Login(email, "First#2024"))).ShouldSucceed();
        (await fixture.PostAsync("respondents/loginRespondent", Login(email, "Second#2024"))).ShouldFail(HttpStatusCode.Unauthorized, "UNAUTHORIZED");
        // Validated, the address is taken.
        (await fixture.PostAsync("respondents/registerRespondent", Register(email, "Second#2024"))).ShouldFailWith(HttpStatusCode.Conflict, "already registered");
    }

    /// <summary>
    /// The message is matched by a part of its text. "password" has eight characters, so it fails
    /// on the kinds of characters, not the length; "Abcdefgh#12345" mixes them but has 14, so it
    /// fails on the upper limit. Both get the same message. The last case is a well-formed address
    /// that the server's rule still refuses.
    /// </summary>
    [Theory]
    [InlineData("twice@panel.dev", "Twice#2024", HttpStatusCode.Conflict, "already registered")]
    [InlineData("weak@panel.dev", "password", HttpStatusCode.BadRequest, "Password must be at least 6 characters")]
    [InlineData("long@panel.dev", "Abcdefgh#12345", HttpStatusCode.BadRequest, "Password must be at least 6 characters")]
    [InlineData("not-an-address", "Good#2024", HttpStatusCode.BadRequest, "Invalid email id")]
    [InlineData("name@domain.info", "Good#2024", HttpStatusCode.BadRequest, "Invalid email id")]
    public async Task RegistrationRefusals(string email, string password, HttpStatusCode http, string message)
    {
        // Only this case needs an account beforehand, and it must be validated: an address that
        // was registered but never validated may be registered again and would succeed.
        if (email.StartsWith("twice", StringComparison.Ordinal))
        {
            (await fixture.PostAsync("respondents/registerRespondent", Register(email, password))).ShouldSucceed();
            (await fixture.PostAsync("respondents/validateRegistrationOTP",
                new { email, otp = fixture.Server.Mailbox.LastOtpFor(email), deviceOs = "", deviceId = "" })).ShouldSucceed();
        }
        (await fixture.PostAsync("respondents/registerRespondent", Register(email, password))).ShouldFailWith(http, message);
    }

    /// <summary>
    /// A correct password alone is not enough before the address is proven. The test follows the
    /// account from an expired first code, through a sign-in that mails another, to the validation
    /// that opens the first session.
    /// </summary>
    [Fact]
    public async Task SignInBeforeTheAddressIsValidatedMailsAFreshOtpAndOpensNoSession()
    {
        (await fixture.PostAsync("respondents/registerRespondent", Register("unproven@panel.dev", "Unpr#2024"))).ShouldSucceed();
        var first = fixture.Server.Mailbox.LastOtpFor("unproven@panel.dev")!;
        var mails = fixture.Server.Mailbox.Messages.Count(m => m.To == "unproven@panel.dev");
        fixture.Time.Advance(TimeSpan.FromMinutes(31));

        // A wrong password mails nothing.
        (await fixture.PostAsync("respondents/loginRespondent", Login("unproven@panel.dev", "Wrong#2024"))).ShouldFail(HttpStatusCode.Unauthorized, "UNAUTHORIZED");
        // The password is checked before anything is mailed, so someone who knows only the address
        // cannot make the server send mail this way.
        Assert.Equal(mails, fixture.Server.Mailbox.Messages.Count(m => m.To == "unproven@panel.dev"));

        var reply = (await fixture.PostAsync("respondents/loginRespondent", Login("unproven@panel.dev", "Unpr#2024"))).ShouldSucceed();
        // Like a registration: no respondent and no session, which leads the app to the validation.
        Assert.Equal(0, reply.Data.GetProperty("respondentId").GetInt32());
        Assert.Equal("", reply.Data.GetProperty("sessionToken").GetString());
        // The empty token shows only what the reply says; the join shows that no session row was
        // written for the account either.
        Assert.Equal(0, await fixture.CountAsync("SELECT COUNT(*) FROM sessions s JOIN respondents r ON r.id = s.respondent_id WHERE r.email = 'unproven@panel.dev'"));
        // One more than before both sign-in attempts, so the right password mailed exactly one
        // message.
        Assert.Equal(mails + 1, fixture.Server.Mailbox.Messages.Count(m => m.To == "unproven@panel.dev"));
        var fresh = fixture.Server.Mailbox.LastOtpFor("unproven@panel.dev")!;

        // The first code expired; the fresh one validates and opens the session, after which sign-in does too.
        (await fixture.PostAsync("respondents/validateRegistrationOTP", new { email = "unproven@panel.dev", otp = first, deviceOs = "", deviceId = "" }))
            .ShouldFail(HttpStatusCode.Unauthorized, first == fresh ? "OTP_EXPIRED" : "INVALID_OTP");
        // The old code sent just above may have cost one try, but that leaves the fresh one
        // usable.
        var valid = (await fixture.PostAsync("respondents/validateRegistrationOTP", new { email = "unproven@panel.dev", otp = fresh, deviceOs = "", deviceId = "" })).ShouldSucceed();
        Assert.NotEqual("", valid.Data.GetProperty("sessionToken").GetString());
        var signedIn = (await fixture.PostAsync("respondents/loginRespondent", Login("unproven@panel.dev", "Unpr#2024"))).ShouldSucceed();
        // Validation and the later sign-in lead to the same account, and from now on sign-in hands
        // out a token directly.
        Assert.Equal(valid.Data.GetProperty("respondentId").GetInt32(), signedIn.Data.GetProperty("respondentId").GetInt32());
        Assert.NotEqual("", signedIn.Data.GetProperty("sessionToken").GetString());
    }

    /// <summary>
    /// Pairs of misses and seconds to wait. Up to three misses cost nothing; from the fourth on the
    /// wait is 2 to the power of misses minus 4, so 5 gives 2, 8 gives 16 and 12 gives 256.
    /// Thirteen would give 512 and is capped at 300. The largest int checks that the doubling does
    /// not overflow into a short or negative wait.
    /// </summary>
    public static TheoryData<int, int> SignInDelays => new()
    {
        { 1, 0 }, { 3, 0 }, { 4, 1 }, { 5, 2 }, { 8, 16 }, { 12, 256 }, { 13, 300 }, { 40, 300 }, { int.MaxValue, 300 },
    };

    [Theory]
    [MemberData(nameof(SignInDelays))]
    public void WrongPasswordsDoubleTheWaitUpToACap(int misses, int seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), PanelDiary.Server.Data.PanelStore.SignInDelay(misses));

    [Fact]
    public async Task WrongPasswordsDelayTheNextTryButNeverLockTheOwnerOut()
    {
        (await fixture.PostAsync("respondents/registerRespondent", Register("guessed@panel.dev", "Gues#2025"))).ShouldSucceed();
        (await fixture.PostAsync("respondents/validateRegistrationOTP",
            new { email = "guessed@panel.dev", otp = fixture.Server.Mailbox.LastOtpFor("guessed@panel.dev"), deviceOs = "", deviceId = "" })).ShouldSucceed();
        // Three misses are the most that bring no wait. The successful sign-in afterwards sets the
        // count back to zero, which the next loop relies on: there i has to equal the server's own
        // count of misses.
        for (var i = 0; i < 3; i++)
            (await fixture.PostAsync("respondents/loginRespondent", Login("guessed@panel.dev", $"Wrong#{i}x"))).ShouldFail(HttpStatusCode.Unauthorized, "UNAUTHORIZED");
        // The first few misses cost nothing: the right password works at once and clears the count.
        (await fixture.PostAsync("respondents/loginRespondent", Login("guessed@panel.dev", "Gues#2025"))).ShouldSucceed();

        // A stranger guessing keeps paying a doubling wait, and a try inside the wait does not count.
        for (var i = 1; i <= 14; i++)
        {
            (await fixture.PostAsync("respondents/loginRespondent", Login("guessed@panel.dev", $"Wrong#{i}y"))).ShouldFail(HttpStatusCode.Unauthorized, "UNAUTHORIZED");
            // The expected wait comes from the function whose table is tested above. This loop
            // checks that the server applies it to the real count: a refused try counted as a miss
            // would put the server ahead of i, and the seconds in the message would no longer
            // match.
            var delay = PanelDiary.Server.Data.PanelStore.SignInDelay(i);
            // Misses 1 to 3 bring no wait, and the right password must not be tried here: it would
            // succeed and clear the count.
            if (delay == TimeSpan.Zero)
                continue;
            (await fixture.PostAsync("respondents/loginRespondent", Login("guessed@panel.dev", "Gues#2025")))
                .ShouldFailWith(HttpStatusCode.TooManyRequests, $"Please wait {(int)delay.TotalSeconds} seconds");
            // Moves the clock by exactly the wait, so the next try at that very moment must be let
            // through. Over the loop this adds up to 1 + 2 + 4 and so on to 256, which is 511
            // seconds for misses 4 to 12, plus 300 each for 13 and 14: 1111 in all.
            fixture.Time.Advance(delay);
        }

        // However many misses came before, the owner waits at most the capped delay, then signs in.
        (await fixture.PostAsync("respondents/loginRespondent", Login("guessed@panel.dev", "Gues#2025"))).ShouldSucceed();
    }

    [Fact]
    public async Task ForgotPasswordTakesEffectOnlyThroughTheMailedConfirmationLink()
    {
        (await fixture.PostAsync("respondents/registerRespondent", Register("forgetful@panel.dev", "Old#2024"))).ShouldSucceed();
        // The new password is sent with the request itself but stays pending until the mailed link
        // is opened.
        var reply = (await fixture.PostAsync("respondents/forgotPassword", new { email = "forgetful@panel.dev", password = "New#2024" })).ShouldSucceed();
        Assert.Equal(System.Text.Json.JsonValueKind.Object, reply.Data.ValueKind);
        // Knowing the address is not enough: until the link is opened the old password stays.
        (await fixture.PostAsync("respondents/loginRespondent", Login("forgetful@panel.dev", "New#2024"))).ShouldFail(HttpStatusCode.Unauthorized, "UNAUTHORIZED");
        (await fixture.PostAsync("respondents/loginRespondent", Login("forgetful@panel.dev", "Old#2024"))).ShouldSucceed();

        var link = fixture.Server.Mailbox.LastPasswordResetLinkFor("forgetful@panel.dev");
        Assert.NotNull(link);
        // The link points at the server under test, so the test can open it. The path is appended
        // without a slash, which relies on the base address ending in one.
        Assert.StartsWith(fixture.Server.BaseAddress + "respondents/confirmPasswordReset?token=", link);
        // A plain GET, as a click in a mail program would send, is what puts the new password in
        // force. The sign-ins that follow check both sides: the old password is refused and the
        // new one accepted.
        var page = await fixture.Http.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("Your new password is active", await page.Content.ReadAsStringAsync());
        (await fixture.PostAsync("respondents/loginRespondent", Login("forgetful@panel.dev", "Old#2024"))).ShouldFail(HttpStatusCode.Unauthorized, "UNAUTHORIZED");
        (await fixture.PostAsync("respondents/loginRespondent", Login("forgetful@panel.dev", "New#2024"))).ShouldSucceed();

        // A link works once.
        Assert.Equal(HttpStatusCode.BadRequest, (await fixture.Http.GetAsync(link)).StatusCode);

        (await fixture.PostAsync("respondents/forgotPassword", new { email = "forgetful@panel.dev", password = "short" }))
            .ShouldFailWith(HttpStatusCode.BadRequest, "Password must be");
    }

    /// <summary>
    /// A reply that differed for unknown addresses would let a caller find out who has an account.
    /// The test therefore compares the two replies with each other, not with a fixed text.
    /// </summary>
    [Fact]
    public async Task RecoveryAnswersAKnownAndAnUnknownAddressAlikeAndMailsOnlyTheKnownOne()
    {
        (await fixture.PostAsync("respondents/registerRespondent", Register("known@panel.dev", "Known#2024"))).ShouldSucceed();
        var known = await fixture.PostAsync("respondents/forgotPassword", new { email = "known@panel.dev", password = "New#2024" });
        var unknown = await fixture.PostAsync("respondents/forgotPassword", new { email = "stranger@panel.dev", password = "New#2024" });

        Assert.Equal(known.StatusCode, unknown.StatusCode);
        // The whole body is compared, so a differing message or extra member would fail as well as
        // a different status.
        Assert.Equal(known.Text, unknown.Text);
        known.ShouldSucceed();
        Assert.NotNull(fixture.Server.Mailbox.LastPasswordResetLinkFor("known@panel.dev"));
        Assert.DoesNotContain(fixture.Server.Mailbox.Messages, m => m.To == "stranger@panel.dev");
        // Looks for reset rows that belong to no respondent, which a request for an unknown
        // address might leave behind.
        Assert.Equal(0, await fixture.CountAsync("SELECT COUNT(*) FROM password_resets WHERE respondent_id NOT IN (SELECT id FROM respondents)"));
        // A new password that breaks the rule is refused the same way for both.
        (await fixture.PostAsync("respondents/forgotPassword", new { email = "stranger@panel.dev", password = "short" })).ShouldFailWith(HttpStatusCode.BadRequest, "Password must be");
    }

    /// <summary>
    /// Opens three links that must fail: one replaced by a later request, one past its lifetime and
    /// one with an invented token. The closing sign-in with the old password shows that none of
    /// them changed anything.
    /// </summary>
    [Fact]
    public async Task OnlyTheLatestPasswordRequestCanBeConfirmedAndNotAfterItExpires()
    {
        (await fixture.PostAsync("respondents/registerRespondent", Register("renewed@panel.dev", "Old#2024"))).ShouldSucceed();
        (await fixture.PostAsync("respondents/forgotPassword", new { email = "renewed@panel.dev", password = "First#2024" })).ShouldSucceed();
        var first = fixture.Server.Mailbox.LastPasswordResetLinkFor("renewed@panel.dev")!;
        (await fixture.PostAsync("respondents/forgotPassword", new { email = "renewed@panel.dev", password = "Second#2024" })).ShouldSucceed();
        var second = fixture.Server.Mailbox.LastPasswordResetLinkFor("renewed@panel.dev")!;
        Assert.NotEqual(first, second);
        // Tried while still within its lifetime, so only the newer request can be the reason for
        // the refusal. It must not use up the second link's account change either, as the old
        // password is still expected at the end.
        Assert.Equal(HttpStatusCode.BadRequest, (await fixture.Http.GetAsync(first)).StatusCode);

        fixture.Time.Advance(TimeSpan.FromMinutes(31));
        // The latest link this time, so age is the only reason left for refusing it.
        Assert.Equal(HttpStatusCode.BadRequest, (await fixture.Http.GetAsync(second)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await fixture.Http.GetAsync("respondents/confirmPasswordReset?token=made-up")).StatusCode);
        (await fixture.PostAsync("respondents/loginRespondent", Login("renewed@panel.dev", "Old#2024"))).ShouldSucceed();
    }

    [Fact]
    public async Task NoPasswordOrOtpIsStoredInTheClear()
    {
        (await fixture.PostAsync("respondents/registerRespondent", Register("secret@panel.dev", "Zq#9secret"))).ShouldSucceed();
        var otp = fixture.Server.Mailbox.LastOtpFor("secret@panel.dev")!;
        // The stored data is read after a restart, so the check covers what outlives the running
        // server and not just what it has written so far.
        await fixture.RestartAsync();
        var text = await fixture.StoredTextAsync();
        Assert.DoesNotContain("Zq#9secret", text);
        Assert.DoesNotContain(PanelServer.DemoPassword, text);
        // Searched with a quote in front, as the start of a quoted value: six bare digits could
        // also turn up by chance inside a longer number or a hash.
        Assert.DoesNotContain("\"" + otp, text);
    }

    /// <summary>
    /// Relies on Unix file modes, and the attribute tells the platform analyzer so. The test goes
    /// through three stages: the key file's mode, a second server that has the data but not the
    /// key, and the first server again with its key.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task OtpHashesNeedTheServersOwnerOnlySecretBesideTheDatabase()
    {
        (await fixture.PostAsync("respondents/registerRespondent", Register("keyed@panel.dev", "Keyd#2024"))).ShouldSucceed();
        var otp = fixture.Server.Mailbox.LastOtpFor("keyed@panel.dev")!;
        var key = Path.Combine(fixture.DataDirectory, "otp-secret.key");
        // Read and write for the owner and nothing for group or others, compared as an exact value
        // so that any additional bit fails.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));

        // A copy of the database without the key: the right code no longer matches its hash.
        await fixture.Server.StopAsync();
        var copy = Directory.CreateTempSubdirectory("panel-copied-");
        try
        {
            // The pattern takes the SQLite database with any side files whose names begin the same
            // way, but not otp-secret.key, which is the point of the copy. The server was stopped
            // first, so the files do not change while they are copied.
            foreach (var file in Directory.GetFiles(fixture.DataDirectory, "panel.db*"))
                File.Copy(file, Path.Combine(copy.FullName, Path.GetFileName(file)));
            // On PostgreSQL the stranger reads the very database, with a key folder of its own.
            var options = fixture.Options();
            options.DataDirectory = copy.FullName;
            options.ConfigureLogging = _ => { };
            // The block ends the second server's life before its folder is deleted and before the
            // fixture's server starts again.
            await using (var stranger = await PanelServer.StartAsync(options))
            {
                using var http = new HttpClient { BaseAddress = stranger.BaseAddress };
                using var refused = await http.PostAsync("respondents/validateRegistrationOTP", new StringContent(
                    System.Text.Json.JsonSerializer.Serialize(new { email = "keyed@panel.dev", otp, deviceOs = "", deviceId = "" }), Encoding.UTF8, "application/json"));
                Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
                // This code, and not one for an expired password or too many tries, shows that the
                // stored entry was found and still open, and that only the comparison failed.
                Assert.Contains("INVALID_OTP", await refused.Content.ReadAsStringAsync());
            }
        }
        finally
        {
            copy.Delete(recursive: true);
        }

        // The server with its key still takes the code; a key file loosened meanwhile is tightened at start.
        File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The mode was just widened to let group and others read, so the restart has to narrow it
        // again. On PostgreSQL the refused try above went to the same database, and one miss of
        // five still leaves the code usable for the final validation.
        await fixture.RestartAsync();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        (await fixture.PostAsync("respondents/validateRegistrationOTP", new { email = "keyed@panel.dev", otp, deviceOs = "", deviceId = "" })).ShouldSucceed();
    }

    /// <summary>
    /// Bodies are sent raw because a serializer could not produce the broken ones. The cases go
    /// from text that is not JSON, through an empty body and the wrong kind of root, to missing
    /// members and members of the wrong type. An OTP sent as a number is refused, not converted; a
    /// number could not carry a leading zero.
    /// </summary>
    [Theory]
    [InlineData("respondents/loginRespondent", "{\"email\": \"demo@paneldiary.dev\", ", "not valid JSON")]
    [InlineData("respondents/loginRespondent", "", "body is empty")]
    [InlineData("respondents/loginRespondent", "[1,2]", "JSON array; a JSON object was expected")]
    [InlineData("respondents/loginRespondent", "{\"email\": \"demo@paneldiary.dev\"}", "Member 'password' is missing")]
    [InlineData("respondents/loginRespondent", "{\"email\": 42, \"password\": \"x\"}", "Member 'email' must be a text")]
    [InlineData("respondents/registerRespondent", "{\"email\": \"a@b.cd\"}", "Member 'password' is missing")]
    [InlineData("respondents/validateRegistrationOTP", "{\"email\": \"a@b.cd\", \"otp\": 123456}", "Member 'otp' must be a text")]
    [InlineData("respondents/forgotPassword", "{\"password\": \"Abc#1234\"}", "Member 'email' is missing")]
    public async Task BadInputIsA400EnvelopeNamingTheFault(string path, string body, string message) =>
        (await fixture.PostRawAsync(path, body)).ShouldFailWith(HttpStatusCode.BadRequest, message);
}

/// <summary>
/// The abstract base is not run by itself; deriving from it makes xUnit find the inherited tests,
/// and the class fixture gives them one server to share.
/// </summary>
public sealed class AccountTestsOnSqlite(ServerFixture fixture) : AccountTests(fixture), IClassFixture<ServerFixture>;

/// <summary>
/// Runs the same tests with the PostgreSQL fixture handed to the base as a ServerFixture, so a test
/// added to the base has to hold on both databases, including any SQL it sends.
/// </summary>
public sealed class AccountTestsOnPostgres(PostgresServerFixture fixture) : AccountTests(fixture), IClassFixture<PostgresServerFixture>;
