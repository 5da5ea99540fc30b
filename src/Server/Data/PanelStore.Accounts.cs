using System.Security.Cryptography;
using System.Text.RegularExpressions;
using System.Data.Common;
using Microsoft.Extensions.Logging;
using PanelDiary.Server.Api;
using PanelDiary.Server.Api.Records;

namespace PanelDiary.Server.Data;

internal sealed partial class PanelStore
{
    private const int MaxOtpAttempts = 5;
    // Wrong passwords in a row that cost nothing; each further one doubles the wait before the next try.
    private const int FreeSignInMisses = 3;
    private static readonly TimeSpan _firstSignInDelay = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan _longestSignInDelay = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan _otpLifetime = TimeSpan.FromMinutes(30);
    private static readonly TimeSpan _resetLifetime = TimeSpan.FromMinutes(30);

    // The same rules as the app's own checks, so that no account can be made that the app would refuse to sign in.
    [GeneratedRegex(@"^([\w\.\-]+)@([\w\-]+)((\.(\w){2,3})+)$")]
    private static partial Regex EmailRule();

    [GeneratedRegex(@"^(?=.*[0-9])(?=.*[a-z])(?=.*[A-Z])(?=.*[~!@#$%^&*+=-_]).{6,12}\z")]
    private static partial Regex PasswordRule();

    private const string PasswordRuleText = "Password must be at least 6 characters, no more than 12 characters, and must include at least one upper case letter, one lower case letter, one numeric digit and one of special characters(~!@#$%^&*+=-_)";

    private sealed record RespondentRow(int Id, string Email, string FirstName, string LastName, byte[] Hash, byte[] Salt, int Iterations,
        byte[]? OtpHash, byte[]? OtpSalt, long? OtpExpiresAt, int OtpFailedAttempts, int FailedSignIns, long LockedUntil, bool IsVerified);

    /// <summary>The respondent of the address; <paramref name="lockClause"/> (<see cref="PanelDatabase.ForUpdate"/>) keeps the row for the caller's write transaction.</summary>
    private static async Task<RespondentRow?> FindRespondentAsync(DbConnection c, DbTransaction? tx, string email, string lockClause = "") =>
        await Sql.SingleOrDefaultAsync(c, tx,
            "SELECT id, email, first_name, last_name, password_hash, password_salt, password_iterations, otp_hash, otp_salt, otp_expires_at, otp_failed_attempts, failed_sign_ins, locked_until, is_verified FROM respondents WHERE email = @e" + lockClause,
            r => new RespondentRow(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3), (byte[])r.GetValue(4), (byte[])r.GetValue(5), r.GetInt32(6),
                r.NullableBytes(7), r.NullableBytes(8), r.IsDBNull(9) ? null : r.GetInt64(9), r.GetInt32(10), r.GetInt32(11), r.GetInt64(12), r.GetInt64(13) != 0),
            ("@e", email));

    private static string ReadEmail(JsonRequest request)
    {
        var email = request.RequireString("email").Trim();
        return EmailRule().IsMatch(email) ? email : throw ApiFailure.BadRequest("Invalid email id: " + (email.Length == 0 ? "the address is empty." : "the address is not of the form name@domain.xx."));
    }

    private static string ReadNewPassword(JsonRequest request)
    {
        var password = request.RequireString("password");
        return PasswordRule().IsMatch(password) ? password : throw ApiFailure.BadRequest(PasswordRuleText);
    }

    /// <summary>
    /// The wait before the next sign-in after <paramref name="misses"/> wrong passwords in a row: none for the
    /// first few, then one second doubling per miss up to a few minutes. A stranger typing wrong passwords
    /// only ever delays the owner, never locks the account.
    /// </summary>
    internal static TimeSpan SignInDelay(int misses)
    {
        if (misses <= FreeSignInMisses)
            return TimeSpan.Zero;
        var doublings = Math.Min(misses - FreeSignInMisses - 1, 20);
        var delay = _firstSignInDelay * (1L << doublings);
        return delay < _longestSignInDelay ? delay : _longestSignInDelay;
    }

    private static string WaitMessage(TimeSpan wait) =>
        $"Too many wrong passwords for this email id. Please wait {Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds))} seconds and try again, or reset the password.";

    public async Task<SignInSuccess> LoginAsync(JsonRequest request)
    {
        var email = request.RequireString("email").Trim();
        var password = request.RequireString("password");
        var deviceOs = request.OptionalString("deviceOs") ?? "";
        var deviceId = request.OptionalString("deviceId") ?? "";
        await using var c = await OpenAsync();
        var respondent = await FindRespondentAsync(c, null, email) ?? throw ApiFailure.NotFound();
        var now = _time.GetUtcNow();
        // Guessing passwords is slowed down: after a few wrong ones in a row each try waits longer.
        if (respondent.LockedUntil > now.ToUnixTimeMilliseconds())
            throw new ApiFailure(StatusCodes.Status429TooManyRequests, WaitMessage(DateTimeOffset.FromUnixTimeMilliseconds(respondent.LockedUntil) - now));
        if (password.Length > 256 || !PasswordHasher.Verify(password, respondent.Hash, respondent.Salt, respondent.Iterations))
        {
            // Counted in the database, so that wrong passwords sent together (to one server process or several) all count.
            int failed;
            TimeSpan delay;
            await using (var tx = await BeginWriteAsync(c))
            {
                failed = Convert.ToInt32(await Sql.ScalarAsync(c, tx, "UPDATE respondents SET failed_sign_ins = failed_sign_ins + 1 WHERE id = @r RETURNING failed_sign_ins",
                    ("@r", respondent.Id)));
                delay = SignInDelay(failed);
                if (delay > TimeSpan.Zero)
                    await Sql.ExecAsync(c, tx, "UPDATE respondents SET locked_until = @until WHERE id = @r", ("@until", (now + delay).ToUnixTimeMilliseconds()), ("@r", respondent.Id));
                await tx.CommitAsync();
            }
            if (delay > TimeSpan.Zero)
                _logger.LogWarning("Respondent {RespondentId} waits {Seconds} s before the next sign-in after {Count} wrong passwords", respondent.Id, delay.TotalSeconds, failed);
            throw new ApiFailure(StatusCodes.Status401Unauthorized, ApiFailure.Unauthorized);
        }
        if (!respondent.IsVerified && _validateRegistrationByOtp)
        {
            // The address was never proven: no session until it is. A fresh code goes out, and a reply
            // without a respondent leads the app to the validation, as after registration.
            var otp = NewOtp();
            var (otpHash, otpSalt) = _otpHasher.Hash(otp);
            await WriteAsync(c,
                "UPDATE respondents SET otp_hash = @oh, otp_salt = @os, otp_expires_at = @ox, otp_failed_attempts = 0, failed_sign_ins = 0, locked_until = 0, device_os = @dos, device_id = @did WHERE id = @r",
                ("@oh", otpHash), ("@os", otpSalt), ("@ox", (now + _otpLifetime).ToUnixTimeMilliseconds()),
                ("@dos", deviceOs), ("@did", deviceId), ("@r", respondent.Id));
            _MailOtp(respondent.Email, otp, now);
            _logger.LogInformation("Respondent {RespondentId} signed in before validating the address; a new one-time password was sent", respondent.Id);
            return new SignInSuccess { RespondentId = 0, Email = respondent.Email, FirstName = respondent.FirstName, LastName = respondent.LastName };
        }
        await WriteAsync(c, "UPDATE respondents SET device_os = @os, device_id = @id, failed_sign_ins = 0, locked_until = 0 WHERE id = @r",
            ("@os", deviceOs), ("@id", deviceId), ("@r", respondent.Id));
        var token = await IssueSessionAsync(c, null, respondent.Id);
        _logger.LogInformation("Respondent {RespondentId} signed in", respondent.Id);
        return new SignInSuccess { RespondentId = respondent.Id, Email = respondent.Email, FirstName = respondent.FirstName, LastName = respondent.LastName, SessionToken = token };
    }

    private static string NewOtp() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);

    public async Task<RegistrationSuccess> RegisterAsync(JsonRequest request)
    {
        var email = ReadEmail(request);
        var password = ReadNewPassword(request);
        var firstName = request.OptionalString("firstName") ?? "";
        var lastName = request.OptionalString("lastName") ?? "";
        var deviceOs = request.OptionalString("deviceOs") ?? "";
        var deviceId = request.OptionalString("deviceId") ?? "";
        var (hash, salt, iterations) = _hasher.Hash(password);
        var otp = NewOtp();
        var (otpHash, otpSalt) = _otpHasher.Hash(otp);
        var now = _time.GetUtcNow();

        await using var c = await OpenAsync();
        await using var tx = await BeginWriteAsync(c);
        if (await FindRespondentAsync(c, tx, email, _database.ForUpdate) is { } existing)
        {
            // An address whose one-time password was never validated is asked for again with a new one (the
            // first may have expired, been mistyped five times or never arrived). The account keeps its first
            // password: only a validation proves the address, so a second registration must not take it over.
            if (existing.IsVerified || !_validateRegistrationByOtp)
                throw new ApiFailure(StatusCodes.Status409Conflict, "This email id is already registered. Please sign in or reset the password.");
            await Sql.ExecAsync(c, tx,
                "UPDATE respondents SET otp_hash = @oh, otp_salt = @os, otp_expires_at = @ox, otp_failed_attempts = 0, device_os = @dos, device_id = @did WHERE id = @r",
                ("@oh", otpHash), ("@os", otpSalt), ("@ox", (now + _otpLifetime).ToUnixTimeMilliseconds()),
                ("@dos", deviceOs), ("@did", deviceId), ("@r", existing.Id));
            await tx.CommitAsync();
            _MailOtp(email, otp, now);
            _logger.LogInformation("Respondent {RespondentId} registered again before validating; a new one-time password was sent", existing.Id);
            return new RegistrationSuccess { RespondentId = 0, Email = existing.Email, FirstName = existing.FirstName, LastName = existing.LastName, ProjectId = 0 };
        }
        // Two registrations of a new address at once (through two server processes): the unique index lets one
        // through, and the other, which could not see it yet, is asked to try again (409).
        var inserted = await Sql.ScalarAsync(c, tx,
            """
            INSERT INTO respondents (email, first_name, last_name, password_hash, password_salt, password_iterations, otp_hash, otp_salt, otp_expires_at, device_os, device_id, created_at)
            VALUES (@e, @f, @l, @h, @s, @i, @oh, @os, @ox, @dos, @did, @now) ON CONFLICT DO NOTHING RETURNING id
            """,
            ("@e", email), ("@f", firstName), ("@l", lastName), ("@h", hash), ("@s", salt), ("@i", iterations),
            ("@oh", otpHash), ("@os", otpSalt), ("@ox", (now + _otpLifetime).ToUnixTimeMilliseconds()),
            ("@dos", deviceOs), ("@did", deviceId), ("@now", now.ToUnixTimeMilliseconds()));
        if (inserted is null)
            throw new ApiFailure(StatusCodes.Status409Conflict, "This email id is being registered. Please try again in a moment.");
        var id = Convert.ToInt32(inserted);
        // New respondents are invited to every project open to newcomers, unregistered.
        await Sql.ExecAsync(c, tx,
            "INSERT INTO memberships (project_id, respondent_id) SELECT id, @r FROM projects WHERE invite_new_respondents = 1",
            ("@r", id));
        var token = _validateRegistrationByOtp ? "" : await IssueSessionAsync(c, tx, id);
        await tx.CommitAsync();

        _MailOtp(email, otp, now);
        _logger.LogInformation("Registered respondent {RespondentId}", id);
        // Without a respondent in the reply the app asks for the one-time password; validation then answers with it.
        return new RegistrationSuccess { RespondentId = _validateRegistrationByOtp ? 0 : id, Email = email, FirstName = firstName, LastName = lastName, ProjectId = 0, SessionToken = token };
    }

    private void _MailOtp(string email, string otp, DateTimeOffset now)
    {
        _mailbox.DeliverOtp(email, otp, now);
        _mailboxLogger.LogInformation("DEVELOPMENT MAILBOX (no e-mail is sent): a one-time password for {Email} is in {File}", email, _mailbox.FilePath ?? "memory");
    }

    /// <summary>
    /// Validates the mailed one-time password. A failure says why, so the app can tell the respondent:
    /// "INVALID_OTP" (wrong, tries are left), "OTP_TOO_MANY_ATTEMPTS" (the fifth wrong one, and every try
    /// after it) or "OTP_EXPIRED" (none pending, or older than its lifetime); the last two need a new
    /// registration, which mails a new password.
    /// </summary>
    public async Task<RegistrationSuccess> ValidateOtpAsync(JsonRequest request)
    {
        var email = request.RequireString("email").Trim();
        var otp = request.RequireString("otp").Trim();
        var deviceOs = request.OptionalString("deviceOs") ?? "";
        var deviceId = request.OptionalString("deviceId") ?? "";
        await using var c = await OpenAsync();
        await using var tx = await BeginWriteAsync(c);
        // The row stays locked until the commit: guesses sent together are checked one after another, each
        // seeing the failures counted before it, so no more than the allowed number are ever tried.
        var respondent = await FindRespondentAsync(c, tx, email, _database.ForUpdate) ?? throw ApiFailure.NotFound();
        if (respondent.OtpHash is null || respondent.OtpSalt is null || respondent.OtpExpiresAt is null)
            throw new ApiFailure(StatusCodes.Status401Unauthorized, ApiFailure.OtpExpired);
        if (respondent.OtpFailedAttempts >= MaxOtpAttempts)
            throw new ApiFailure(StatusCodes.Status401Unauthorized, ApiFailure.OtpTooManyAttempts);
        if (respondent.OtpExpiresAt < NowMs)
            throw new ApiFailure(StatusCodes.Status401Unauthorized, ApiFailure.OtpExpired);
        if (otp.Length > 32 || !_otpHasher.Verify(otp, respondent.OtpHash, respondent.OtpSalt))
        {
            await Sql.ExecAsync(c, tx, "UPDATE respondents SET otp_failed_attempts = otp_failed_attempts + 1 WHERE id = @r", ("@r", respondent.Id));
            await tx.CommitAsync();
            throw new ApiFailure(StatusCodes.Status401Unauthorized,
                respondent.OtpFailedAttempts + 1 >= MaxOtpAttempts ? ApiFailure.OtpTooManyAttempts : ApiFailure.InvalidOtp);
        }
        await Sql.ExecAsync(c, tx,
            "UPDATE respondents SET is_verified = 1, otp_hash = NULL, otp_salt = NULL, otp_expires_at = NULL, otp_failed_attempts = 0, device_os = @os, device_id = @id WHERE id = @r",
            ("@os", deviceOs), ("@id", deviceId), ("@r", respondent.Id));
        var token = await IssueSessionAsync(c, tx, respondent.Id);
        await tx.CommitAsync();
        _logger.LogInformation("Respondent {RespondentId} validated the one-time password", respondent.Id);
        return new RegistrationSuccess { RespondentId = respondent.Id, Email = respondent.Email, FirstName = respondent.FirstName, LastName = respondent.LastName, ProjectId = 0, SessionToken = token };
    }

    /// <summary>
    /// A new password takes effect only once the owner of the address confirms it: the request keeps it
    /// aside (hashed) and mails a one-time confirmation link, so knowing an address is not enough to take
    /// over its account. The development mailbox holds the link. An unknown address gets the same reply
    /// and no mail.
    /// </summary>
    public async Task<DefaultEmptyModel> ForgotPasswordAsync(JsonRequest request, string baseAddress)
    {
        var email = request.RequireString("email").Trim();
        var password = ReadNewPassword(request);
        await using var c = await OpenAsync();
        var respondent = await FindRespondentAsync(c, null, email);
        // The new password is hashed whether or not the address is known, so that neither the reply nor
        // its time tells which addresses have an account.
        var (hash, salt, iterations) = _hasher.Hash(password);
        if (respondent is null)
        {
            _logger.LogInformation("A new password was asked for an address without an account; nothing was mailed");
            return new DefaultEmptyModel();
        }
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = _time.GetUtcNow();
        await using (var tx = await BeginWriteAsync(c))
        {
            // Only the latest request of an address can be confirmed; requests sent together take turns on the respondent's row.
            await Sql.ExecAsync(c, tx, "SELECT 1 FROM respondents WHERE id = @r" + _database.ForUpdate, ("@r", respondent.Id));
            await Sql.ExecAsync(c, tx, "DELETE FROM password_resets WHERE respondent_id = @r OR expires_at < @now",
                ("@r", respondent.Id), ("@now", now.ToUnixTimeMilliseconds()));
            await Sql.ExecAsync(c, tx,
                "INSERT INTO password_resets (token_hash, respondent_id, password_hash, password_salt, password_iterations, expires_at) VALUES (@t, @r, @h, @s, @i, @x)",
                ("@t", TokenHash(token)), ("@r", respondent.Id), ("@h", hash), ("@s", salt), ("@i", iterations),
                ("@x", (now + _resetLifetime).ToUnixTimeMilliseconds()));
            await tx.CommitAsync();
        }
        var link = baseAddress + "respondents/confirmPasswordReset?token=" + token;
        _mailbox.DeliverPasswordResetLink(respondent.Email, link, now);
        _mailboxLogger.LogInformation("DEVELOPMENT MAILBOX (no e-mail is sent): the link confirming the new password of {Email} is in {File}", respondent.Email,
            _mailbox.FilePath ?? "memory");
        _logger.LogInformation("Respondent {RespondentId} asked for a new password", respondent.Id);
        return new DefaultEmptyModel();
    }

    /// <summary>Applies the new password of a confirmation link; answers whether it did.</summary>
    public async Task<bool> ConfirmPasswordResetAsync(string token)
    {
        if (token.Length is 0 or > 64) return false;
        await using var c = await OpenAsync();
        await using var tx = await BeginWriteAsync(c);
        var reset = await Sql.SingleOrDefaultAsync(c, tx,
            "SELECT respondent_id, password_hash, password_salt, password_iterations FROM password_resets WHERE token_hash = @t AND expires_at >= @now",
            r => new PendingPassword(r.GetInt32(0), (byte[])r.GetValue(1), (byte[])r.GetValue(2), r.GetInt32(3)),
            ("@t", TokenHash(token)), ("@now", NowMs));
        if (reset is null) return false;
        await Sql.ExecAsync(c, tx,
            "UPDATE respondents SET password_hash = @h, password_salt = @s, password_iterations = @i, failed_sign_ins = 0, locked_until = 0 WHERE id = @r",
            ("@h", reset.Hash), ("@s", reset.Salt), ("@i", reset.Iterations), ("@r", reset.Id));
        await Sql.ExecAsync(c, tx, "DELETE FROM password_resets WHERE respondent_id = @r", ("@r", reset.Id));
        // A new password ends every session opened with the old one.
        await Sql.ExecAsync(c, tx, "DELETE FROM sessions WHERE respondent_id = @r", ("@r", reset.Id));
        await tx.CommitAsync();
        _logger.LogInformation("Respondent {RespondentId} confirmed the new password", reset.Id);
        return true;
    }

    private sealed record PendingPassword(int Id, byte[] Hash, byte[] Salt, int Iterations);

    private static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));
}
