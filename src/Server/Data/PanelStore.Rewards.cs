using System.Security.Cryptography;
using System.Data.Common;
using Microsoft.Extensions.Logging;
using PanelDiary.Server.Api;
using PanelDiary.Server.Api.Records;

namespace PanelDiary.Server.Data;

internal sealed partial class PanelStore
{
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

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
    /// </summary>
    public async Task<PostRedeemResponse> PostRedeemAsync(JsonRequest request)
    {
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
        await tx.CommitAsync();
        _logger.LogInformation("Respondent {RespondentId} redeemed {Count} voucher code(s) for {Points} points in project {ProjectId}", respondentId, codes.Count, total, projectId);
        return new PostRedeemResponse { CodesUsed = codes };
    }

    private static string NewCode()
    {
        Span<char> chars = stackalloc char[14];
        "PD-".AsSpan().CopyTo(chars);
        for (var i = 3; i < chars.Length; i++)
            chars[i] = i == 8 ? '-' : CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(chars);
    }
}
