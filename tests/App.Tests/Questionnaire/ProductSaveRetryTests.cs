using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.App.Tests.Net;
using PanelDiary.App.Tests.Projects;

namespace PanelDiary.App.Tests.Questionnaire;

/// <summary>
/// A diary product whose save failed once (a full disk) and the respondent who tries again, against the
/// real panel server: the run offers Done again, and what it then saves and sends is the product answered.
/// </summary>
public sealed class ProductSaveRetryTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>, IDisposable
{
    private static readonly DateTimeOffset _start = new(2026, 12, 24, 9, 0, 0, TimeSpan.Zero);
    private readonly PanelAccounts _accounts = new(server);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "product-retry-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The product file's write, or the answer file's, fails the first time.</summary>
    public static TheoryData<string> FailingFiles => new() { StoreKeys.SurveyItemsResponse + "/", StoreKeys.CreateQuestionnaireResponse + "/" };

    [Theory]
    [MemberData(nameof(FailingFiles))]
    public async Task A_product_whose_save_failed_offers_Done_again_and_saves_once_when_it_is_pressed(string failing)
    {
        var respondent = await _accounts.NewRespondentAsync();
        Directory.CreateDirectory(_folder);
        var failures = 0;
        RecordingDataFolder? folder = null;
        using var run = ProductRun.Start(server, respondent, _folder, _start, path => folder = new RecordingDataFolder(path));
        folder!.Fault = (operation, relative) =>
            operation == "CreateNewFile" && relative.Contains(failing, StringComparison.Ordinal) && failures++ == 0
                ? new IOException("No space left on device") : null;
        var host = run.Host;
        run.OpenProductSurvey(_start.AddMinutes(30));
        run.Answer(0, ProductRun.Steps.Length);

        // Told, and left where Done can be pressed again: not on an empty run screen.
        Assert.Equal(1, failures);
        Assert.True(host.AlertOne.IsActive);
        Assert.Equal(SurveyHandler.SaveFailedBodyFallback, host.AlertOne.BodyText);
        host.Click(AlertMessageOne.CloseButtonName);
        Assert.True(host.Host.IsVisible(SurveyScreen.DoneButtonName), host.Describe());
        Assert.True(File.Exists(run.SavepointPath));

        host.Click(SurveyScreen.DoneButtonName);
        run.App.Settle();

        Assert.False(host.IsShown<SurveyScreen>());
        Assert.False(File.Exists(run.SavepointPath));
        var products = StoreJson.Deserialize<SurveyItemResponses>(File.ReadAllText(Path.Combine(_folder,
            host.Services.Files._GetLocation(host.Services.Offline.SurveyItems.ProductFileLocation(ProductRun.TriggerId), true, false))))!.products!;
        // The product file lists the product once, though the first Done may have written it before the answers failed.
        Assert.Equal("Anonymous Product - 1", Assert.Single(products).productDescription);
        run.Sync();
        var body = System.Text.Json.Nodes.JsonNode.Parse(Assert.Single(_accounts.ResponseBodies(respondent.Id)))!;
        Assert.Equal(ProductRun.ProductQuestionnaire, (int)body["questionnaireId"]!);
        Assert.Equal(ProductRun.Steps.Length, body["questionAnswerList"]!.AsArray().Count);
        // The product confirmed before the run goes with the answers, whichever attempt saved them.
        var product = ProductRun.Product();
        Assert.Equal((product.barcodeNo, product.brandName), ((string?)body["triggerSurveyBarcode"]!["barcodeNo"], (string?)body["triggerSurveyBarcode"]!["brandName"]));
    }
}
