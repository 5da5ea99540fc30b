using System.Text.Json.Serialization;

namespace PanelDiary.Server.Api.Records;

internal sealed class ProductData
{
    public string CategoryName { get; init; } = "";
    public string ProductDescription { get; init; } = "";
    public int AttemptedCount { get; init; }
}

internal sealed class BarcodeResponse
{
    public bool Success { get; init; }
    public List<ProductData> ProductData { get; init; } = [];
}

internal sealed class BarcodeHistoryData
{
    public int TriggerSurveyBarcodeId { get; init; }
    public string BarcodeNo { get; init; } = "";
    public string ProductDescription { get; init; } = "";
    public string Category { get; init; } = "";
}

internal sealed class BarcodeHistoryList
{
    // C# does not allow a member named after its type; the JSON name is the record's own.
    [JsonPropertyName("barcodeHistoryList")]
    public List<BarcodeHistoryData> Items { get; init; } = [];
}
