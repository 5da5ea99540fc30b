/*
 * Keeps one file per trigger id holding the products reported for it and the occasion answers. To
 * add a product, _CreateResponseFile reads the stored list, appends to it and saves the whole
 * record again. CheckIfProductAlreadyUsed reads the same list to find a product already stored for
 * the coming attempt. Both go through _ReadProducts, whose null result they take as no products
 * yet.
 */
using System.Globalization;
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Products;
using PanelDiary.App.Schedule;
using PanelDiary.App.Survey;
using PanelDiary.Engine;

namespace PanelDiary.App.Store;

/// <summary>
/// The diary product file of each trigger: the products reported for it, in order, with the answers of
/// the day's occasion questionnaire. Written with the trigger's first product and rewritten (in one
/// atomic step) at each later one.
/// </summary>
public sealed class SurveyItemFileGenerator
{
    public const string AnonymousProduct = "Anonymous Product";
    public const string AnonymousProductFormat = "Anonymous Product - {0}";
    public const string ProductUsedBody = "Please choose a different Product!";

    private readonly AppServices _services;

    internal SurveyItemFileGenerator(AppServices services)
    {
        _services = services;
    }

    public static SurveyItemFileGenerator Instance => AppServices.Require().Offline.SurveyItems;

    /// <summary>Raised when the product asked about was already reported for the attempt.</summary>
    public event Action? ProductAlreadyUsed;

    /// <summary>Relative location of the product file of a trigger.</summary>
    public string ProductFileLocation(int triggerId) =>
        (_services.Paths.GetPath(StoreKeys.SurveyItemsResponse)
         ?? throw new InvalidOperationException("The store table has no entry for " + StoreKeys.SurveyItemsResponse + "."))
        + triggerId.ToString(CultureInfo.InvariantCulture) + StoreKeys.FileExtension;

    /// <summary>Writes the product file of the session's trigger with the product of this diary answer added.</summary>
    public void _CreateResponseFile(UserInfo user, SurveyTimeHandler surveyTimeData, TriggerSurveyBarcode? triggerSurveyBarcode)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(surveyTimeData);
        // The earlier products are carried over here because the save below writes a whole new
        // record.
        var products = _ReadProducts(user.TriggerSurveyId) ?? new List<ProductData>();
        var handler = _services.Surveys;
        // Drops answers with no entries and those whose first entry is an image capture; the count
        // test must come first, since the second test reads entry 0.
        var occasion = handler.occasionalAns
            .Where(a => a.answerList.Count > 0 && a.answerList[0].quesType != (int)QuestionType.ImageCapture)
            .ToList();
        // The record holds the same list instance as the local, so products added below are still
        // part of what is saved.
        var record = new SurveyItemResponses
        {
            occasionalAns = occasion.Count > 0 ? occasion : null,
            triggerSurveyId = user.TriggerSurveyId,
            startTime = surveyTimeData.startTime,
            endTime = surveyTimeData.endTime,
            fileCreatedAt = _services.Clock.GetLocalNow().DateTime,
            products = products,
        };
        // Numbered before anything is added: with "Anonymous Product - 1" and "Anonymous Product -
        // 2" stored, the next is 3. A null description does not count.
        var anonymous = 1 + products.Count(p => p.productDescription?.Contains(AnonymousProduct, StringComparison.Ordinal) == true);
        if (handler._isBarcodeHistory && triggerSurveyBarcode != null) products.Add(_ProductOf(triggerSurveyBarcode));
        if (handler._isContinueWithoutScan) products.Add(_Anonymous(anonymous));
        // Reached only when neither flag is set, so one call adds at most one anonymous product. A
        // barcode marked as found but passed as null adds nothing.
        if (!handler._isBarcodeHistory && !handler._isContinueWithoutScan)
        {
            if (!handler.wasBarcodeFound) products.Add(_Anonymous(anonymous));
            else if (triggerSurveyBarcode != null) products.Add(_ProductOf(triggerSurveyBarcode));
        }
        // The name is passed without the extension, while ProductFileLocation appends it for
        // reading; id format and store key must match in both places.
        _services.Files._SaveProjectsToFile(record, StoreKeys.SurveyItemsResponse, user.TriggerSurveyId.ToString(CultureInfo.InvariantCulture),
            UserInfo.DirectoryType.Folder, true, false);
    }

    /// <summary>Whether the product was already reported for the next attempt of the session's trigger; tells the respondent when so.</summary>
    public bool CheckIfProductAlreadyUsed(string _productDescription, int completedCount)
    {
        var products = _ReadProducts(_services.Session.TriggerSurveyId);
        if (products == null) return false;
        // With 2 attempts completed, only products stored with attemptedCount 3 and exactly the
        // same description match. Anonymous products carry 0, so they match no completedCount of
        // zero or more.
        if (!products.Exists(p => p.attemptedCount == completedCount + 1 && p.productDescription == _productDescription)) return false;
        ProductAlreadyUsed?.Invoke();
        _services.Navigation?.Alert(AccountAlerts.LabelOr(LabelType.ERROR, "Error"), ProductUsedBody, MessageType.Error,
            () => Debug.Log("Choose another product!"));
        return true;
    }

    private List<ProductData>? _ReadProducts(int triggerId)
    {
        var location = ProductFileLocation(triggerId);
        if (!_services.Device.DataFolder.FileExists(_services.Files._GetLocation(location, true, false)))
        {
            Debug.Log("File not found");
            return null;
        }
        // Filled by the success callback and returned right after the call, so the result relies
        // on that callback having run by then; a failed read leaves it null.
        List<ProductData>? products = null;
        _services.Files._ReadData<SurveyItemResponses>(location, r =>
        {
            Debug.Log("Survey item file found");
            // Null entries are dropped because callers read each product's fields unchecked; a
            // missing list becomes empty, not null.
            products = r.products?.Where(p => p != null).ToList() ?? new List<ProductData>();
        }, _ => Debug.Log("Failed to read the response"), true, false);
        return products;
    }

    /// <summary>
    /// The brand name becomes the description, the text CheckIfProductAlreadyUsed compares.
    /// </summary>
    private static ProductData _ProductOf(TriggerSurveyBarcode barcode) => new()
    {
        categoryName = barcode.categoryName,
        productDescription = barcode.brandName,
        attemptedCount = barcode.attemptedSequenceId,
    };

    private static ProductData _Anonymous(int number)
    {
        var text = string.Format(CultureInfo.InvariantCulture, AnonymousProductFormat, number);
        return new ProductData { categoryName = text, productDescription = text, attemptedCount = 0 };
    }
}
