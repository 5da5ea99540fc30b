using PanelDiary.App.Account;

namespace PanelDiary.App.Products;

/// <summary>Reply data of the product lookup: whether the barcode is known, and its products.</summary>
public class BarcodeResponse : Data
{
    public bool success;
    public List<ProductData>? productData;
}
