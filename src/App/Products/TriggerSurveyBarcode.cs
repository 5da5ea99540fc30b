using PanelDiary.App.Account;

namespace PanelDiary.App.Products;

/// <summary>The product a diary answer is about; members in their serialized order.</summary>
public class TriggerSurveyBarcode : Data
{
    /// <summary>How the product was given: <see cref="inputSourceType"/> values.</summary>
    public const int Scanned = 1, Typed = 2, FromHistory = 3;

    /// <summary>Attempt number of the diary entry: its completed count + 1 (1 for an ad-hoc survey).</summary>
    public int attemptedSequenceId;

    /// <summary>PNG picture of the scanned code, written as Base64 text; null when not scanned.</summary>
    public byte[]? barcodeImage;
    public string? barcodeNo;

    /// <summary>The product description.</summary>
    public string? brandName;
    public int catalogSourceId = 1;

    /// <summary>The product name.</summary>
    public string? categoryName;
    public int createdBy;
    public int createdOn;
    public int inputSourceType;

    /// <summary>Number of the product within the diary entry's day: 1, 2, 3 …</summary>
    public int productSequence;
    public int projectId;

    /// <summary>The history entry's id for a product picked from the barcode history; 0 otherwise.</summary>
    public int triggerSurveyBarcodeId;
    public int triggerSurveyId;
    public int userId;
}
