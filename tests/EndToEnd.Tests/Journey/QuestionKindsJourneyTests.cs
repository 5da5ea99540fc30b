/*
 * Takes one product through the product questionnaire, answering each question on the screen, and
 * compares what the server stored with a fixed table. The test signs in, completes the occasion
 * questionnaire, declares that the product has no barcode and hands over to AnswerEveryKind. The
 * answers typed there and the ExpectedAnswers table must be changed together, as the comparison is
 * by position. After the sync, StoredResponses and ServerNumber read the server's SQLite file
 * directly, and the photo is decoded to show that a real picture arrived.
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
using StbImageSharp;

namespace PanelDiary.EndToEnd.Tests.Journey;

/// <summary>
/// The desktop program's composition, headless, against a real panel server on the app's clock: today's
/// first shopping trip of the demo diary, a product without a barcode and the product questionnaire with
/// every question kind answered through the screen, the photo from the image-folder camera, then synced.
/// </summary>
public sealed class QuestionKindsJourneyTests : IAsyncLifetime
{
    /// <summary>
    /// The ids under which the server files the two questionnaires' responses.
    /// </summary>
    private const int ProductQuestionnaire = 202, OccasionQuestionnaire = 201;
    /// <summary>
    /// This fake clock belongs to the server alone and stays at the start time, while the host
    /// moves a second one that begins at the same instant.
    /// </summary>
    private readonly LocalPanel _panel = new(new FakeTimeProvider(LocalPanel.Start));

    /// <summary>
    /// Awaited by xUnit before the test, because the app's settings need the address of a running
    /// server.
    /// </summary>
    public Task InitializeAsync() => _panel.InitializeAsync();

    public Task DisposeAsync() => _panel.DisposeAsync();

    /// <summary>What the server must hold for each question: its id, the app's kind number and the answer, in question order.</summary>
    public static readonly (int Question, int Kind, string Answer)[] ExpectedAnswers =
    [
        (2021, 2, "Oat biscuits"),
        (2022, 0, "Supermarket"),
        (2023, 1, "Price"),
        (2023, 1, "Other-A friend's tip"),
        (2024, 0, "Every week"),
        (2025, 4, "15-7-2026"),      // the 15th of the month after 1 June 2026
        (2026, 3, "4"),
        (2027, 5, "0"),              // a chosen 0 is an answer, not "nothing selected"
        (2028, 7, "<photo>"),
        (2029, 8, "Bergquell"),
        (2030, 9, "3"),
        (2031, 10, "3"),
        (2032, 0, "Yes"),
    ];

    /// <summary>
    /// Returns the stored bodies with the id of the trigger they belong to, in order of insertion.
    /// Pooling is off so that the database file is closed again before the temporary folder is
    /// deleted.
    /// </summary>
    private List<(string Body, long Trigger)> StoredResponses(int questionnaire)
    {
        using var connection = new SqliteConnection($"Data Source={_panel.Server.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT body, trigger_survey_id FROM responses WHERE respondent_id = 1 AND questionnaire_id = $q ORDER BY id";
        command.Parameters.AddWithValue("$q", questionnaire);
        using var reader = command.ExecuteReader();
        var rows = new List<(string, long)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetInt64(1)));
        return rows;
    }

    /// <summary>
    /// Reads the first column of the first row as a number. When no row matches, ExecuteScalar
    /// gives null, which converts to 0, so a missing record fails a comparison with 1 or 1250; a
    /// stored NULL throws instead.
    /// </summary>
    private long ServerNumber(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={_panel.Server.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar());
    }

    /// <summary>
    /// Clicks on and waits for the text of the question that must follow, so a skipped or misplaced
    /// question stops the run at that point.
    /// </summary>
    private static void Next(HeadlessHost host, string nextQuestion)
    {
        host.Click(SurveyScreen.NextButtonName);
        host.WaitUntil(() => host.ShowsText(nextQuestion), what: "\"" + nextQuestion + "\"");
    }

    /// <summary>
    /// Gives the answers listed in ExpectedAnswers, in the same order. It starts while the product
    /// questionnaire is opening and returns right after the last click, leaving the caller to wait
    /// for the next screen.
    /// </summary>
    private static void AnswerEveryKind(HeadlessHost host)
    {
        host.WaitUntil(() => host.ShowsText("What is the product called?"), what: "the product questionnaire");
        host.Type(EntryQuestionView.AnswerFieldName, "Oat biscuits");
        Next(host, "What kind of shop did you buy it in?");
        host.ClickText("Supermarket");
        Next(host, "Why did you choose it?");
        host.ClickText("Price");
        // A second tick on the same question: both choices are kept, which is why question 2023
        // has two rows in the expected table. "Other" also asks for a text of its own.
        host.ClickText("Other");
        host.WaitUntilVisible(OthersOptionHandler.InputName);
        host.Type(OthersOptionHandler.InputName, "A friend's tip");
        host.Click(OthersOptionHandler.OkButtonName);
        // The typed text is joined to the option's label with a hyphen, and that joined form is
        // also what the server must store.
        Assert.True(host.ShowsText("Other-A friend's tip"));
        Next(host, "How often do you buy this product?");
        host.ClickText("Every week");
        Next(host, "When do you expect to finish it?");

        // The calendar opens on the app's current month, June 2026. One step forward and the 15th
        // give "15-7-2026", day first and without leading zeros.
        host.Click(UpdateInputField.CalendarButtonName);
        host.WaitUntilVisible(Calendar.ForwardMonthButtonName);
        host.Click(Calendar.ForwardMonthButtonName);
        host.ClickText("15");
        // The field's calendar button becoming visible again shows that the calendar has closed,
        // so Next can be reached.
        host.WaitUntilVisible(UpdateInputField.CalendarButtonName);
        Next(host, "How do you rate the product?");
        host.Click(RateView.StarButtonPrefix + "4");
        Next(host, "How likely are you to recommend it to a friend?");
        host.Click(NPSView.ScoreButtonPrefix + "0");
        Next(host, "Take a photo of the product");

        // An optional photo not taken yet is skipped; once taken, it is submitted.
        Assert.True(host.ShowsText(SurveyScreen.SkipText));
        var photoView = host.FindVisible<ImageCaptureView>(nameof(ImageCaptureView));
        // There is no frame until the camera has delivered one, so capturing has to wait for it.
        host.WaitUntil(() => photoView.CameraFeed?.CurrentFrame != null, what: "the camera's first live picture");
        host.Click(ImageCaptureView.CaptureButtonName);
        // The button's text changes from skip to submit, which shows that the capture was accepted
        // as an answer.
        Assert.True(host.ShowsText(SurveyScreen.SubmitText));
        LocalPanel.Settle(host); // the PNG is made on a worker; Next waits for it
        Next(host, "Which brand was it?");
        // Only the beginning of the brand is typed; picking the suggestion completes it, so
        // "Bergquell" is stored and not "Berg".
        host.Type(EntryQuestionView.AnswerFieldName, "Berg");
        host.WaitUntil(() => host.ShowsText("Bergquell"), what: "the suggestion");
        host.ClickText("Bergquell");
        Next(host, "How did you feel about this purchase?");
        // For the button with the suffix "2-3" the expected stored answer is "3".
        host.Click(EmojiRadioButton.TogglePrefix + "2-3");
        Next(host, "How many units did you buy?");

        // Beyond the bounds 1 to 20 the run stays with the alert; within them it goes on.
        host.Type(EntryQuestionView.AnswerFieldName, "25");
        host.Click(SurveyScreen.NextButtonName);
        host.WaitUntil(() => host.ShowsText("The entered answer is not within the range 1 - 20 "), what: "the range alert");
        host.Click(AlertMessageOne.CloseButtonName);
        // Closing the alert must leave the same question on the screen, with the rejected answer
        // still to be corrected.
        Assert.True(host.ShowsText("How many units did you buy?"));
        // The rejected 25 is removed first, so that the field holds just the new answer.
        host.ClearText(EntryQuestionView.AnswerFieldName);
        host.Type(EntryQuestionView.AnswerFieldName, "3");
        Next(host, "Would you buy it again?");
        host.ClickText("Yes");
        host.Click(SurveyScreen.NextButtonName);
    }

    /// <summary>
    /// The occasion comes first because the product step opens only after it is done; the stored
    /// data is checked at the end, when the sync has been confirmed.
    /// </summary>
    [Fact]
    public void The_product_questionnaire_with_every_kind_answered_on_the_screen_reaches_the_server_with_each_answer_and_the_photo()
    {
        var time = new FakeTimeProvider(LocalPanel.Start);
        // App time advances only through the host. The app is declared after it and so is disposed
        // first.
        using var host = new HeadlessHost(time, time.Advance);
        using var app = _panel.StartApp(host);
        LocalPanel.SignInTo(host, "Grocery Diary");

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
        host.WaitUntilVisible(BarcodeSelectionScreen.NoBarcodeButtonName);
        // The product step asks the server for the barcode history under the wait screen.
        host.WaitUntil(() => host.Root.FindAll(o => o is APIRequestWaitScreen && o.IsVisible).Count == 0, 30, "the barcode history call");
        host.Click(BarcodeSelectionScreen.NoBarcodeButtonName);
        // Choosing "no barcode" brings up a question that must be confirmed before the product
        // questionnaire starts.
        host.Click(AlertMessageTwo.YesButtonName);

        AnswerEveryKind(host);

        host.WaitUntilVisible(OccasionalQuesScreen.NoButtonName);
        host.Click(OccasionalQuesScreen.NoButtonName);
        // The points come first; the sync's message waits until they are read.
        host.WaitUntil(() => host.ShowsText(string.Format(System.Globalization.CultureInfo.InvariantCulture, VevazoroSurveyCallbacklistener.EarnedPointsFallback, 50)), 30, "the points earned");
        host.Click(AlertMessageOne.CloseButtonName);
        host.WaitUntil(() => host.ShowsText(OfflineAPICaller.SyncSuccessBodyFallback), 30, "the sync");
        // The success message alone doesn't end the waiting: the queries below run once no request
        // is outstanding.
        LocalPanel.Settle(host);

        // Single fails on a lost response as well as on one that was sent twice.
        var occasion = Assert.Single(StoredResponses(OccasionQuestionnaire));
        var product = Assert.Single(StoredResponses(ProductQuestionnaire));
        // The shared trigger id ties the product to the shopping trip it was bought on.
        Assert.Equal(occasion.Trigger, product.Trigger);
        Assert.Equal(1, ServerNumber($"SELECT completed_count FROM trigger_progress WHERE respondent_id = 1 AND trigger_id = {product.Trigger}"));
        // The entry's 50 points on top of the demo respondent's 1200.
        Assert.Equal(1250, ServerNumber("SELECT points FROM memberships WHERE respondent_id = 1 AND project_id = 101"));

        using var body = JsonDocument.Parse(product.Body);
        // With no barcode declared, the record is JSON null and not an object with empty fields.
        Assert.Equal(JsonValueKind.Null, body.RootElement.GetProperty("triggerSurveyBarcode").ValueKind);
        // The question id sits on the outer element, while kind and answer sit on each inner one.
        // Flattening repeats the id for every answer, so twelve questions yield thirteen entries,
        // with 2023 twice.
        var entries = body.RootElement.GetProperty("questionAnswerList").EnumerateArray()
            .SelectMany(q => q.GetProperty("answerList").EnumerateArray()
                .Select(a => (Question: q.GetProperty("questionId").GetInt32(), Kind: a.GetProperty("quesType").GetInt32(), Answer: a.GetProperty("answer").GetString()!)))
            .ToList();
        // Checks ids, kinds, order and count together. The equal count matters for the next step,
        // because Zip would silently drop the surplus of a longer list.
        Assert.Equal(ExpectedAnswers.Select(e => (e.Question, e.Kind)), entries.Select(e => (e.Question, e.Kind)));
        // The photo's row is left out, as its answer is Base64 data with no fixed text to compare;
        // it is checked separately below.
        Assert.All(entries.Zip(ExpectedAnswers).Where(p => p.Second.Answer != "<photo>"), p => Assert.Equal(p.Second.Answer, p.First.Answer));

        // The photo is a PNG of the camera's 1280 x 960 frame that decodes back to a picture.
        var photo = Convert.FromBase64String(entries.Single(e => e.Kind == 7).Answer);
        // Decoding throws if the bytes aren't a readable image. The result is requested as four
        // bytes per pixel: red, green, blue and alpha.
        var image = ImageResult.FromMemory(photo, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 960), (image.Width, image.Height));
        // The first four bytes of the PNG signature show that the photo was sent in that format.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], photo.Take(4));
        // Counts distinct byte values over all channels. A picture of one colour has at most four,
        // one per channel, so more than 16 means real variation.
        Assert.True(image.Data.Distinct().Count() > 16, "the photo holds a picture, not one colour");
    }
}
