/*
 * Holds the reply data for rewards: vouchers with their points and stock counts, redeem codes, and
 * the codes a redeem call reports as used. The response classes each wrap one list that starts
 * empty, so no result means an empty list, not null.
 */
using System.Text.Json.Serialization;

namespace PanelDiary.Server.Api.Records;

internal sealed class TrnVoucher
{
    public int VoucherId { get; init; }
    public int ProjectId { get; init; }
    /// <summary>
    /// Typed as object, so it accepts a value of any type and stays null when nothing is assigned.
    /// </summary>
    public object? UserId { get; init; }
    public string VoucherName { get; init; } = "";
    public int ReorderLevel { get; init; }
    public int TotalQuantity { get; init; }
    public string? VoucherImage { get; init; }
    public int VoucherAmount { get; init; }
    public int VoucherPoints { get; init; }
    public object? Active { get; init; }
    public object? UpdatedBy { get; init; }
    public object? UpdatedOn { get; init; }
    public int AvailableVouchersCount { get; init; }

    /// <summary>
    /// Pins the JSON name, so renaming the property leaves the reply unchanged.
    /// </summary>
    [JsonPropertyName("validateUpto")]
    public long ValidUpto { get; init; }
}

internal sealed class VoucherListResponse
{
    public List<TrnVoucher> TrnVoucher { get; init; } = [];
}

internal sealed class RedeemCode
{
    public string VoucherName { get; init; } = "";
    public string? VoucherImage { get; init; }
    public string Code { get; init; } = "";
    public long ValidateUpto { get; init; }
}

internal sealed class RedeemCodeResponse
{
    public List<RedeemCode> RedeemCode { get; init; } = [];
}

internal sealed class PostRedeemResponse
{
    public List<string> CodesUsed { get; init; } = [];
}
