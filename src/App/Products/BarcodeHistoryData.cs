using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;

namespace PanelDiary.App.Products;

/// <summary>One product of the respondent's barcode history.</summary>
public class BarcodeHistoryData : Data
{
    public int triggerSurveyBarcodeId;
    public string? barcodeNo;
    public string? productDescription;

    /// <summary>The product name.</summary>
    public string? category;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
