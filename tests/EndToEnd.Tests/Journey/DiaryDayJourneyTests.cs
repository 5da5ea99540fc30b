/*
 * Drives one complete diary entry through the app's screens and then checks the server's database.
 * The single test starts the app on a headless host, signs in, answers the occasion questionnaire
 * and then the product questionnaire twice, once per barcode. Answer walks one product's questions
 * by way of Next, which ties each click to the question that must follow. Once the points and sync
 * messages have been seen and the requests have ended, StoredResponses and ServerColumn query the
 * SQLite file directly, and AnswersOf turns a stored body into a lookup by question text. The
 * steps share the state of the host and the server, so their order can't be changed.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using PanelDiary.App;
using PanelDiary.App.Products;
using PanelDiary.App.Questions;
using PanelDiary.App.Schedule;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.UI;
using PanelDiary.Server;

namespace PanelDiary.EndToEnd.Tests.Journey;

/// <summary>
/// The desktop program's composition, headless, against a real panel server on the app's clock: a whole
/// diary day. This week on the strip, today's first trip and its occasion, a product scanned from the
/// image-folder camera's shelf and answered, "more products" yes, an unknown barcode typed and answered,
/// no; the points earned, then the sync, and what the server holds afterwards.
/// </summary>
public sealed class DiaryDayJourneyTests : IAsyncLifetime
{
    /// <summary>
    /// Questionnaire ids as they stand in the server's responses table; the queries use them to
    /// tell occasion rows from product rows.
    /// </summary>
    private const int ProductQuestionnaire = 202, OccasionQuestionnaire = 201;
    /// <summary>
    /// A well-formed EAN-13 number: the first twelve digits, weighted 1 and 3 in turn, sum to 92,
    /// and the check digit 8 brings that to 100. It is therefore refused as unknown and not as
    /// malformed.
    /// </summary>
    private const string UnknownBarcode = "1234567890128";
    /// <summary>
    /// The server gets its own fake clock. It starts at the same instant as the one the test gives
    /// the host, but the host advances only its own, so server time stays at LocalPanel.Start.
    /// </summary>
    private readonly LocalPanel _panel = new(new FakeTimeProvider(LocalPanel.Start));

    /// <summary>
    /// xUnit awaits this before the test method runs, so the server is up and its database path is
    /// known by then.
    /// </summary>
    public Task InitializeAsync() => _panel.InitializeAsync();

    /// <summary>
    /// Runs after the test method, when the app and host are already disposed; it stops the server
    /// and then deletes the temporary folder.
    /// </summary>
    public Task DisposeAsync() => _panel.DisposeAsync();

    /// <summary>
    /// Reads respondent 1's stored rows for one questionnaire, by product sequence and then by
    /// insertion id, so a product stored twice would show as two neighbouring rows.
    /// </summary>
    private List<(long ProductSequence, long Trigger, string Body)> StoredResponses(int questionnaire)
    {
        // Without pooling, disposing the connection closes the database file, which would
        // otherwise stay open and could block the deletion of the temporary folder.
        using var connection = new SqliteConnection($"Data Source={_panel.Server.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT product_sequence, trigger_survey_id, body FROM responses WHERE respondent_id = 1 AND questionnaire_id = $q ORDER BY product_sequence, id";
        command.Parameters.AddWithValue("$q", questionnaire);
        using var reader = command.ExecuteReader();
        var rows = new List<(long, long, string)>();
        while (reader.Read()) rows.Add((reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2)));
        return rows;
    }

    /// <summary>
    /// Returns the first column of every row as invariant text, so callers compare integers and
    /// strings alike: a stored 1250 comes back as "1250". The SQL runs as given, so the caller must
    /// supply the ORDER BY when order matters.
    /// </summary>
    private List<string> ServerColumn(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={_panel.Server.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var values = new List<string>();
        while (reader.Read()) values.Add(Convert.ToString(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture)!);
        return values;
    }

    /// <summary>
    /// Moves on by one question. Waiting for the named text both lets the screen catch up and
    /// checks the questionnaire's order, since an unexpected question ends in a failed wait.
    /// </summary>
    private static void Next(HeadlessHost host, string nextQuestion)
    {
        host.Click(SurveyScreen.NextButtonName);
        host.WaitUntil(() => host.ShowsText(nextQuestion), what: "\"" + nextQuestion + "\"");
    }

    /// <summary>One product's answers, the optional questions left as they come.</summary>
    private sealed record ProductAnswers(string? Name, string Shop, string Reason, int Stars, int Score, string Emoji, string Units);

    /// <summary>
    /// Answers one product from its first question up to the "more products" screen. A null name
    /// means the questionnaire must open at the shop question, as it does for a product the panel
    /// already knows.
    /// </summary>
    private static void Answer(HeadlessHost host, ProductAnswers answers)
    {
        if (answers.Name != null)
        {
            host.WaitUntil(() => host.ShowsText("What is the product called?"), what: "the product questionnaire");
            host.Type(EntryQuestionView.AnswerFieldName, answers.Name);
            Next(host, "What kind of shop did you buy it in?");
        }
        else host.WaitUntil(() => host.ShowsText("What kind of shop did you buy it in?"), what: "the product questionnaire without the name question");
        host.ClickText(answers.Shop);
        Next(host, "Why did you choose it?");
        host.ClickText(answers.Reason);
        Next(host, "How often do you buy this product?");
        // Nothing is chosen between these clicks: the frequency and finish date questions are
        // passed unanswered, which works only while they stay optional.
        Next(host, "When do you expect to finish it?");
        Next(host, "How do you rate the product?");
        host.Click(RateView.StarButtonPrefix + answers.Stars.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Next(host, "How likely are you to recommend it to a friend?");
        host.Click(NPSView.ScoreButtonPrefix + answers.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Next(host, "Take a photo of the product");
        // The photo and the brand are likewise passed without an answer.
        Next(host, "Which brand was it?");
        Next(host, "How did you feel about this purchase?");
        host.Click(EmojiRadioButton.TogglePrefix + answers.Emoji);
        Next(host, "How many units did you buy?");
        host.Type(EntryQuestionView.AnswerFieldName, answers.Units);
        Next(host, "Would you buy it again?");
        host.ClickText("Yes");
        // No question follows the last one, so Next can't be used; the "more products" buttons
        // mark the end instead.
        host.Click(SurveyScreen.NextButtonName);
        host.WaitUntilVisible(OccasionalQuesScreen.NoButtonName);
    }

    /// <summary>
    /// Flattens the answer lists of all questions into one map from question text to answer.
    /// Entries without question text are dropped and a null answer becomes an empty string.
    /// ToDictionary throws on a repeated key, so this suits only bodies with one answer per
    /// question; two ticked reasons would fail here.
    /// </summary>
    private static Dictionary<string, string> AnswersOf(JsonElement body) =>
        body.GetProperty("questionAnswerList").EnumerateArray()
            .SelectMany(q => q.GetProperty("answerList").EnumerateArray())
            .Where(a => a.GetProperty("question").GetString() is { Length: > 0 })
            .ToDictionary(a => a.GetProperty("question").GetString()!, a => a.GetProperty("answer").GetString() ?? "");

    /// <summary>
    /// Runs the whole day in one test because each stage needs the state left by the one before,
    /// and the server can be checked only after the final sync.
    /// </summary>
    [Fact]
    public void A_diary_day_with_a_scanned_and_a_typed_product_reaches_the_server_once_each_with_their_product_records_and_the_points()
    {
        var time = new FakeTimeProvider(LocalPanel.Start);
        // The host receives the clock together with the means to advance it, so app time moves
        // only as the host drives it. Being declared before the app, the host is disposed after
        // it.
        using var host = new HeadlessHost(time, time.Advance);
        using var app = _panel.StartApp(host);
        LocalPanel.SignInTo(host, "Grocery Diary");

        // This week on the strip, Sunday to Saturday, today selected with a dot that is not green yet.
        var strip = host.FindVisible<DigCalendar>(nameof(DigCalendar));
        var today = LocalPanel.Start.Date;
        // 1 June 2026 is a Monday, so DayOfWeek is 1 and the offsets run from -1 to 5: Sunday 31
        // May to Saturday 6 June.
        Assert.Equal(Enumerable.Range(0, 7).Select(d => today.AddDays(d - (int)today.DayOfWeek)), strip.DayButtons.Select(b => b.Date));
        var todayButton = Assert.Single(strip.DayButtons, b => b.Selected);
        Assert.Equal(today, todayButton.Date);
        Assert.True(todayButton.DotShown);
        Assert.Equal(app.Services.Colors!.GetColor(ColorCode.Black), todayButton.DotColor);

        // Today's first trip opens the occasion questionnaire.
        Assert.True(host.ShowsText("First shopping trip"));
        host.Click(SurveyItem.TakeSurveyButtonName);
        host.WaitUntil(() => host.ShowsText("Where did you shop?"), what: "the occasion questionnaire");
        host.Type(EntryQuestionView.AnswerFieldName, "Corner market");
        Next(host, "When did you shop?");
        host.ClickText("Morning");
        Next(host, "Who were you shopping with?");
        host.ClickText("Alone");
        host.Click(SurveyScreen.NextButtonName);
        host.WaitUntilVisible(SurveyScreen.DoneButtonName);
        host.Click(SurveyScreen.DoneButtonName);
        host.WaitUntilVisible(ProductEntryButtons.ScanButtonName);
        LocalPanel.Settle(host); // the barcode history call

        // The first product: the camera's shelf carries the milk's barcode.
        var milk = PanelServer.DemoProducts.Single(p => p.Barcode == "4006381333931");
        host.Click(ProductEntryButtons.ScanButtonName);
        var scan = host.FindVisible<ScanBarcode>(nameof(ScanBarcode));
        host.WaitUntil(() => scan.Header == "Result", 30, "a code read from the camera");
        Assert.Contains("EAN_13 / " + milk.Barcode, scan.Message);
        host.Click(BarCodeScanner.ContinueButtonName);
        host.WaitUntilVisible("Toggle-Option", 30);
        LocalPanel.Settle(host);
        // The option shows the demo product's name, which proves that the scanned number was
        // looked up. It has to be ticked before continuing.
        Assert.Contains(milk.Name, host.FindVisible<Toggle>("Toggle-Option").Text);
        host.Click("Toggle-Option");
        host.Click(BarCodeDetailsScreen.ContinueButtonName);
        // The name is null because the ticked option already supplies it; the stored answers are
        // checked for this further down.
        Answer(host, new(null, "Supermarket", "Price", 4, 8, "1-4", "2"));

        // More products: the second one typed, a barcode the panel does not know.
        host.Click(OccasionalQuesScreen.YesButtonName);
        host.WaitUntilVisible(ProductEntryButtons.TypeButtonName);
        LocalPanel.Settle(host);
        host.Click(ProductEntryButtons.TypeButtonName);
        host.WaitUntilVisible(TypeBarcode.InputName);
        host.Type(TypeBarcode.InputName, UnknownBarcode);
        host.Click(BarCodeScanner.ContinueButtonName);
        // Either wording counts as not found: the app's built-in fallback, or a text that begins
        // with the same message.
        host.WaitUntil(() => host.Find<TextLabel>(BarCodeDetailsScreen.MessageName).Text == BarCodeDetailsScreen.NotFoundFallback
            || host.Find<TextLabel>(BarCodeDetailsScreen.MessageName).Text.StartsWith("Barcode is not found", StringComparison.Ordinal), 30, "the lookup");
        LocalPanel.Settle(host);
        host.Click(BarCodeDetailsScreen.ContinueButtonName);
        // This time a name is given, since an unknown barcode makes the questionnaire start by
        // asking for it.
        Answer(host, new("Rye crackers", "Discount store", "Taste", 3, 6, "1-3", "1"));

        host.Click(OccasionalQuesScreen.NoButtonName);
        // The points come first; the sync's message waits until they are read.
        host.WaitUntil(() => host.ShowsText(string.Format(System.Globalization.CultureInfo.InvariantCulture, VevazoroSurveyCallbacklistener.EarnedPointsFallback, 50)), 30, "the points earned");
        Assert.False(host.ShowsText(OfflineAPICaller.SyncSuccessBodyFallback));
        host.Click(AlertMessageOne.CloseButtonName);
        host.WaitUntil(() => host.ShowsText(OfflineAPICaller.SyncSuccessBodyFallback), 30, "the sync");
        host.Click(AlertMessageOne.CloseButtonName);
        // The database is read only after the outstanding requests have ended, so the rows are
        // final.
        LocalPanel.Settle(host);

        // The server holds the occasion once and each product once, all of the one entry.
        var occasion = Assert.Single(StoredResponses(OccasionQuestionnaire));
        var products = StoredResponses(ProductQuestionnaire);
        // The sequence numbers follow the order of entry, 1 for the milk and 2 for the crackers. A
        // missing or doubled product would change the list.
        Assert.Equal([1L, 2L], products.Select(p => p.ProductSequence));
        Assert.All(products, p => Assert.Equal(occasion.Trigger, p.Trigger));
        var records = products.Select(p => JsonDocument.Parse(p.Body).RootElement).ToList();
        var barcodes = records.Select(r => r.GetProperty("triggerSurveyBarcode")).ToList();
        // The source type tells how the barcode came in: 1 for the scanned milk, 2 for the typed
        // number.
        Assert.Equal([(milk.Barcode, 1), (UnknownBarcode, 2)],
            barcodes.Select(b => (b.GetProperty("barcodeNo").GetString()!, b.GetProperty("inputSourceType").GetInt32())));
        Assert.Equal(milk.Name, barcodes[0].GetProperty("categoryName").GetString());
        // The scanned product carries the frame it was read in; a typed one has none.
        Assert.StartsWith("iVBOR", barcodes[0].GetProperty("barcodeImage").GetString()); // Base64 of a PNG's signature
        // JSON null and an empty string both count as having no picture.
        Assert.True(barcodes[1].GetProperty("barcodeImage").ValueKind is JsonValueKind.Null || barcodes[1].GetProperty("barcodeImage").GetString()!.Length == 0);

        var first = AnswersOf(records[0]);
        var second = AnswersOf(records[1]);
        Assert.False(first.ContainsKey("What is the product called?"));
        // Stars, score and units are compared as text because the body stores every answer as a
        // string.
        Assert.Equal(("Supermarket", "Price", "4", "8", "2"), (first["What kind of shop did you buy it in?"], first["Why did you choose it?"], first["How do you rate the product?"], first["How likely are you to recommend it to a friend?"], first["How many units did you buy?"]));
        Assert.Equal(("Rye crackers", "Discount store", "Taste", "3", "6", "1"), (second["What is the product called?"], second["What kind of shop did you buy it in?"], second["Why did you choose it?"], second["How do you rate the product?"], second["How likely are you to recommend it to a friend?"], second["How many units did you buy?"]));

        // Descending order puts the milk's number, which begins with 4, before the typed one,
        // which begins with 1.
        Assert.Equal([milk.Barcode, UnknownBarcode], ServerColumn("SELECT barcode_no FROM response_products WHERE respondent_id = 1 ORDER BY barcode_no DESC"));
        // Two products still make one completed entry, so the count is 1 and not 2.
        Assert.Equal(["1"], ServerColumn($"SELECT completed_count FROM trigger_progress WHERE respondent_id = 1 AND trigger_id = {occasion.Trigger}"));
        // The entry's 50 points on top of the demo respondent's 1200, on the server and on the diary tab.
        Assert.Equal(["1250"], ServerColumn("SELECT points FROM memberships WHERE respondent_id = 1 AND project_id = 101"));
        Assert.True(host.ShowsText("1250"));
    }
}
