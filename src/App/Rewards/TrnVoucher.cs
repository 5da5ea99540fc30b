using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;

namespace PanelDiary.App.Rewards;

/// <summary>One voucher offer of a project; JSON members in this order.</summary>
public class TrnVoucher : Data
{
    public int voucherId;
    public int projectId;

    /// <summary>Not used.</summary>
    public JsonElement? userId;
    public string? voucherName;
    public int reorderLevel;
    public int totalQuantity;

    /// <summary>Picture: the part after the last comma is Base64 image data; empty or null for none.</summary>
    public string? voucherImage;
    public int voucherAmount;

    /// <summary>Price in points.</summary>
    public int voucherPoints;

    /// <summary>Not used.</summary>
    public JsonElement? active;

    /// <summary>Not used.</summary>
    public JsonElement? updatedBy;

    /// <summary>Not used.</summary>
    public JsonElement? updatedOn;

    /// <summary>Units in stock.</summary>
    public int availableVouchersCount;

    /// <summary>End of validity; the server names it "validateUpto".</summary>
    [JsonPropertyName("validateUpto")]
    public long validUpto;
}
