using PanelDiary.App.Account;

namespace PanelDiary.App.Products;

/// <summary>Reply data of the barcode history call: the products the respondent reported in the project.</summary>
public class BarcodeHistoryList : Data
{
    public List<BarcodeHistoryData>? barcodeHistoryList;
}
