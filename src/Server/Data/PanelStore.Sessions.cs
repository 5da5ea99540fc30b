using System.Security.Cryptography;
using System.Data.Common;
using Microsoft.Extensions.Logging;
using PanelDiary.Server.Api;

namespace PanelDiary.Server.Data;

internal sealed partial class PanelStore
{
    /// <summary>A session lasts this long after its last use, so that weeks of offline work still sync.</summary>
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(90);

    // The stored expiry moves forward at most once a day: a use within a day of the last renewal reads only.
    private static readonly TimeSpan _sessionRenewalStep = TimeSpan.FromDays(1);

    private const int SessionTokenBytes = 32;

    /// <summary>Makes a session for the respondent; the token is returned once and stored only as its hash.</summary>
    private async Task<string> IssueSessionAsync(DbConnection c, DbTransaction? tx, int respondentId)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(SessionTokenBytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = _time.GetUtcNow();
        const string insert = "INSERT INTO sessions (token_hash, respondent_id, created_at, expires_at) VALUES (@t, @r, @now, @x)";
        (string, object?)[] values = [("@t", SessionHash(token)), ("@r", respondentId), ("@now", now.ToUnixTimeMilliseconds()), ("@x", (now + SessionLifetime).ToUnixTimeMilliseconds())];
        if (tx is null)
            await WriteAsync(c, insert, values);
        else
            await Sql.ExecAsync(c, tx, insert, values);
        return token;
    }

    /// <summary>The respondent of a live session, or null for an unknown, revoked or expired token. A use extends the session.</summary>
    public async Task<int?> SessionRespondentAsync(string token)
    {
        if (token.Length is 0 or > 128)
            return null;
        var hash = SessionHash(token);
        await using var c = await OpenAsync();
        var session = await Sql.SingleOrDefaultAsync(c, null, "SELECT respondent_id, expires_at FROM sessions WHERE token_hash = @t",
            r => new SessionRow(r.GetInt32(0), r.GetInt64(1)), ("@t", hash));
        var now = _time.GetUtcNow();
        var nowMs = now.ToUnixTimeMilliseconds();
        if (session is null || session.ExpiresAt <= nowMs)
            return null;
        var renewed = (now + SessionLifetime).ToUnixTimeMilliseconds();
        if (renewed - session.ExpiresAt >= (long)_sessionRenewalStep.TotalMilliseconds)
            await WriteAsync(c, "UPDATE sessions SET expires_at = @x WHERE token_hash = @t AND expires_at < @x", ("@x", renewed), ("@t", hash));
        return session.Respondent;
    }

    /// <summary>Ends the session of the token (sign-out); expired sessions of anybody go with it.</summary>
    public async Task<DefaultEmptyModel> RevokeSessionAsync(string token)
    {
        await using var c = await OpenAsync();
        await WriteAsync(c, "DELETE FROM sessions WHERE token_hash = @t OR expires_at <= @now", ("@t", SessionHash(token)), ("@now", NowMs));
        _logger.LogInformation("A session was ended by sign-out");
        return new DefaultEmptyModel();
    }

    private sealed record SessionRow(int Respondent, long ExpiresAt);

    private static byte[] SessionHash(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));
}
