using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;

namespace PanelDiary.App.Products;

/// <summary>One product the server knows under a barcode; also a product of the diary product file.</summary>
public class ProductData : Data
{
    /// <summary>The product name shown to the respondent.</summary>
    public string? categoryName;
    public string? productDescription;

    /// <summary>The attempt in which the product was reported.</summary>
    public int attemptedCount;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
