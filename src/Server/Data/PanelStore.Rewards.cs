using System.Security.Cryptography;
using System.Data.Common;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using PanelDiary.Server.Api;
using PanelDiary.Server.Api.Records;

namespace PanelDiary.Server.Data;

internal sealed partial class PanelStore
{
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>Header that names one redemption attempt of the app; a repeat within <see cref="IdempotencyWindow"/> gets the first success back.</summary>
    public const string IdempotencyKeyHeader = "Idempotency-Key";
    public const int IdempotencyKeyMaxLength = 100;
    public static readonly TimeSpan IdempotencyWindow = TimeSpan.FromDays(1);
    public const string IdempotencyKeyReused =
        "Header 'Idempotency-Key' was used within the last day for a different redemption; a new redemption needs a new key.";

    public async Task<VoucherListResponse> VoucherListAsync(int projectId)
    {
        await using var c = await OpenAsync();
        await RequireProjectAsync(c, null, projectId, "Path value 'projectId'");
        var vouchers = await Sql.ListAsync(c, null,
            "SELECT id, name, reorder_level, total_quantity, image, amount, points, available, valid_upto FROM vouchers WHERE project_id = @p ORDER BY id",
            r => new TrnVoucher
            {
                VoucherId = r.GetInt32(0),
                ProjectId = projectId,
                UserId = null,
                VoucherName = r.GetString(1),
                ReorderLevel = r.GetInt32(2),
                TotalQuantity = r.GetInt32(3),
                VoucherImage = r.NullableString(4),
                VoucherAmount = r.GetInt32(5),
                VoucherPoints = r.GetInt32(6),
                Active = true,
                UpdatedBy = null,
                UpdatedOn = null,
                AvailableVouchersCount = r.GetInt32(7),
                ValidUpto = r.GetInt64(8),
            }, ("@p", projectId));
        return new VoucherListResponse { TrnVoucher = vouchers };
    }

    public async Task<RedeemCodeResponse> RedeemByRespondentAsync(int projectId, int respondentId)
    {
        await using var c = await OpenAsync();
        await RequireProjectAsync(c, null, projectId, "Path value 'projectId'");
        var codes = await Sql.ListAsync(c, null,
            "SELECT v.name, v.image, rc.code, v.valid_upto FROM redeem_codes rc JOIN vouchers v ON v.id = rc.voucher_id WHERE rc.project_id = @p AND rc.respondent_id = @r ORDER BY rc.id",
            r => new RedeemCode { VoucherName = r.GetString(0), VoucherImage = r.NullableString(1), Code = r.GetString(2), ValidateUpto = r.GetInt64(3) },
            ("@p", projectId), ("@r", respondentId));
        return codes.Count > 0 ? new RedeemCodeResponse { RedeemCode = codes } : throw ApiFailure.NotFound();
    }

    /// <summary>
    /// Buys the requested voucher units in one write transaction: every line is checked against the stock
    /// ("VALIDATIONS_FAILED" when a quantity exceeds it) and the total against the respondent's points
    /// ("NOT_ENOUGH_POINTS"); then stock and points are lowered and one fresh code per unit is returned.
    /// With an idempotency key, a success is kept with the key for a day: the same key with the same
    /// redemption gets those codes again and buys nothing, the same key with another redemption is refused.
    /// A refusal keeps nothing, so a retry once the stock or the points allow it goes through.
    /// </summary>
    public async Task<PostRedeemResponse> PostRedeemAsync(JsonRequest request, string? idempotencyKey = null)
    {
        if (idempotencyKey is not null && !IsValidIdempotencyKey(idempotencyKey))
            throw ApiFailure.BadRequest($"Header '{IdempotencyKeyHeader}' must be 1 to {IdempotencyKeyMaxLength} letters, digits, '-', '_', ':' or '.'.");
        var projectId = request.RequireInt("projectId");
        var respondentId = request.RequireInt("respondentId");
        var lines = new SortedDictionary<int, int>();
        var items = request.Array("redeemItems", required: true);
        for (var i = 0; i < items.Count; i++)
        {
            var item = JsonRequest.Wrap(items[i], $"redeemItems[{i}]");
            var voucherId = item.RequireInt("voucherId");
            var quantity = item.RequireInt("quantity");
            if (quantity < 1)
                throw ApiFailure.BadRequest($"Member 'redeemItems[{i}].quantity' must be 1 or more, not {quantity}.");
            // Lines of one voucher add up; their sum must stay a 32-bit count like each line.
            var units = (long)lines.GetValueOrDefault(voucherId) + quantity;
            if (units > int.MaxValue)
                throw ApiFailure.BadRequest($"Member 'redeemItems[{i}].quantity' brings voucher {voucherId} to {units} units, more than one redemption can hold.");
            lines[voucherId] = (int)units;
        }
        if (lines.Count == 0)
            throw ApiFailure.BadRequest("Member 'redeemItems' holds no voucher.");

        await using var c = await OpenAsync();
        await using var tx = await BeginWriteAsync(c);
        await RequireProjectMembershipAsync(c, tx, projectId, respondentId, "Member 'projectId'");
        // Looked up inside the write transaction, with the respondent's row held (on a shared database) so that
        // two posts of one key, through one server process or two, cannot both buy.
        if (idempotencyKey is not null && _database.ForUpdate.Length > 0)
            await Sql.ExecAsync(c, tx, "SELECT 1 FROM respondents WHERE id = @r" + _database.ForUpdate, ("@r", respondentId));
        var fingerprint = idempotencyKey is null ? null : Fingerprint(projectId, lines);
        if (idempotencyKey is not null && await KeptRedemptionAsync(c, tx, respondentId, idempotencyKey, fingerprint!) is { } kept)
        {
            await tx.CommitAsync();
            _logger.LogInformation("Respondent {RespondentId} repeated redemption {Key}; its {Count} code(s) are sent again", respondentId, idempotencyKey, kept.Count);
            return new PostRedeemResponse { CodesUsed = kept };
        }
        long total = 0;
        foreach (var (voucherId, quantity) in lines)
        {
            var voucher = await Sql.SingleOrDefaultAsync(c, tx, "SELECT available, points FROM vouchers WHERE id = @v AND project_id = @p",
                r => new[] { r.GetInt64(0), r.GetInt64(1) }, ("@v", voucherId), ("@p", projectId))
                ?? throw ApiFailure.BadRequest($"Voucher {voucherId} is not offered in project {projectId}.");
            if (quantity > voucher[0])
                throw new ApiFailure(StatusCodes.Status409Conflict, ApiFailure.ValidationsFailed);
            total += voucher[1] * quantity;
        }
        var points = Convert.ToInt64(await Sql.ScalarAsync(c, tx, "SELECT points FROM memberships WHERE project_id = @p AND respondent_id = @r",
            ("@p", projectId), ("@r", respondentId)));
        if (total > points)
            throw new ApiFailure(StatusCodes.Status409Conflict, "NOT_ENOUGH_POINTS");

        var codes = new List<string>();
        var now = NowMs;
        foreach (var (voucherId, quantity) in lines)
        {
            // The guard in the WHERE clause keeps stock from going below zero even if the checks above were bypassed.
            var changed = await Sql.ExecAsync(c, tx, "UPDATE vouchers SET available = available - @q WHERE id = @v AND available >= @q",
                ("@q", quantity), ("@v", voucherId));
            if (changed != 1)
                throw new ApiFailure(StatusCodes.Status409Conflict, ApiFailure.ValidationsFailed);
            for (var n = 0; n < quantity; n++)
            {
                var code = NewCode();
                await Sql.ExecAsync(c, tx, "INSERT INTO redeem_codes (voucher_id, project_id, respondent_id, code, created_at) VALUES (@v, @p, @r, @c, @now)",
                    ("@v", voucherId), ("@p", projectId), ("@r", respondentId), ("@c", code), ("@now", now));
                codes.Add(code);
            }
        }
        // Guarded like the stock: two redemptions of one respondent at once (through two server processes) may both
        // have read enough points above, but only one finds them still there.
        var paid = await Sql.ExecAsync(c, tx, "UPDATE memberships SET points = points - @t, revision = revision + 1 WHERE project_id = @p AND respondent_id = @r AND points >= @t",
            ("@t", total), ("@p", projectId), ("@r", respondentId));
        if (paid != 1)
            throw new ApiFailure(StatusCodes.Status409Conflict, "NOT_ENOUGH_POINTS");
        if (idempotencyKey is not null)
        {
            await Sql.ExecAsync(c, tx,
                "INSERT INTO redeem_requests (respondent_id, idempotency_key, body_hash, created_at, codes) VALUES (@r, @k, @h, @now, @codes)",
                ("@r", respondentId), ("@k", idempotencyKey), ("@h", fingerprint), ("@now", now), ("@codes", JsonSerializer.Serialize(codes, PanelJson.Context.ListString)));
        }
        await tx.CommitAsync();
        _logger.LogInformation("Respondent {RespondentId} redeemed {Count} voucher code(s) for {Points} points in project {ProjectId}", respondentId, codes.Count, total, projectId);
        return new PostRedeemResponse { CodesUsed = codes };
    }

    /// <summary>
    /// The codes kept with the respondent's key when it bought within the window, or null when the key is
    /// new or its day has passed (the old entry then goes); the same key with another redemption is refused.
    /// Entries of the respondent older than the window are dropped on the way.
    /// </summary>
    private async Task<List<string>?> KeptRedemptionAsync(DbConnection c, DbTransaction tx, int respondentId, string key, byte[] fingerprint)
    {
        var since = NowMs - (long)IdempotencyWindow.TotalMilliseconds;
        await Sql.ExecAsync(c, tx, "DELETE FROM redeem_requests WHERE respondent_id = @r AND created_at <= @since", ("@r", respondentId), ("@since", since));
        var kept = await Sql.SingleOrDefaultAsync(c, tx, "SELECT body_hash, codes FROM redeem_requests WHERE respondent_id = @r AND idempotency_key = @k",
            r => new KeptRedemption((byte[])r.GetValue(0), r.GetString(1)), ("@r", respondentId), ("@k", key));
        if (kept is null)
            return null;
        if (!CryptographicOperations.FixedTimeEquals(kept.Fingerprint, fingerprint))
            throw new ApiFailure(StatusCodes.Status422UnprocessableEntity, IdempotencyKeyReused);
        return JsonSerializer.Deserialize(kept.Codes, PanelJson.Context.ListString) ?? new List<string>();
    }

    private sealed record KeptRedemption(byte[] Fingerprint, string Codes);

    // The redemption as bought: project and units per voucher (lines of one voucher added up), whatever the body's layout.
    private static byte[] Fingerprint(int projectId, SortedDictionary<int, int> lines)
    {
        var text = new StringBuilder().Append(projectId);
        foreach (var (voucherId, quantity) in lines) text.Append('|').Append(voucherId).Append('x').Append(quantity);
        return SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
    }

    public static bool IsValidIdempotencyKey(string key) =>
        key.Length is > 0 and <= IdempotencyKeyMaxLength && key.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or ':' or '.');

    private static string NewCode()
    {
        Span<char> chars = stackalloc char[14];
        "PD-".AsSpan().CopyTo(chars);
        for (var i = 3; i < chars.Length; i++)
            chars[i] = i == 8 ? '-' : CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(chars);
    }
}
