/*
 * Looks up products by barcode within a project and lists the products a respondent has answered
 * about. Both public methods open a connection and check the ids they are given before querying.
 * The history comes from response_products, which CreateQuestionnaireResponseAsync fills when an
 * answer carries a barcode; an answer without one adds nothing to it.
 */
using System.Data.Common;
using PanelDiary.Server.Api;
using PanelDiary.Server.Api.Records;

namespace PanelDiary.Server.Data;

internal sealed partial class PanelStore
{
    public async Task<BarcodeResponse> BarcodeDetailsAsync(string barcode, int projectId)
    {
        await using var c = await OpenAsync();
        await RequireProjectAsync(c, null, projectId, "Query value 'projectId'");
        var products = await Sql.ListAsync(c, null,
            "SELECT category_name, product_description FROM products WHERE project_id = @p AND barcode = @b ORDER BY id",
            r => new ProductData { CategoryName = r.GetString(0), ProductDescription = r.GetString(1), AttemptedCount = 0 },
            ("@p", projectId), ("@b", barcode));
        // A barcode the project does not have is an ordinary reply, with Success false and an
        // empty list, not a failure.
        return new BarcodeResponse { Success = products.Count > 0, ProductData = products };
    }

    public async Task<BarcodeHistoryList> BarcodeHistoryAsync(int projectId, int respondentId)
    {
        await using var c = await OpenAsync();
        await RequireProjectAsync(c, null, projectId, "Query value 'projectId'");
        await RequireRespondentAsync(c, null, respondentId);
        // The overload reads over this connection and returns one item per combination of barcode,
        // description and category: rows 4 and 9 with the same three values become one item with
        // id 9.
        return new BarcodeHistoryList { Items = await BarcodeHistoryAsync(c, projectId, respondentId) };
    }

    /// <summary>The distinct products of the respondent's earlier answers in the project, latest first.</summary>
    private static Task<List<BarcodeHistoryData>> BarcodeHistoryAsync(DbConnection c, int projectId, int respondentId) =>
        Sql.ListAsync(c, null,
            """
            SELECT MAX(id) AS latest, barcode_no, product_description, category_name FROM response_products
            WHERE project_id = @p AND respondent_id = @r
            GROUP BY barcode_no, product_description, category_name
            ORDER BY latest DESC
            """,
            r => new BarcodeHistoryData { TriggerSurveyBarcodeId = r.GetInt32(0), BarcodeNo = r.GetString(1), ProductDescription = r.GetString(2), Category = r.GetString(3) },
            ("@p", projectId), ("@r", respondentId));
}
