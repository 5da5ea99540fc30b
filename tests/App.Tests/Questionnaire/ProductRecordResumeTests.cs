/*
 * Checks that the product belonging to a diary survey survives an interruption. The first app is
 * given the product by hand, answers one question and is disposed once its savepoint is written.
 * The second app reads that savepoint from the shared folder, resumes the run, answers the last
 * question and writes the answer file. No product is set in the second app, so the product record
 * in that file has to come from the savepoint.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Products;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using static PanelDiary.App.Tests.Questionnaire.Questionnaires;

namespace PanelDiary.App.Tests.Questionnaire;

/// <summary>
/// A diary product survey interrupted after its first answer and continued in a new app on the same
/// data folder: the product record of its answer file is the one the product steps gave, however the
/// product was given.
/// </summary>
public sealed class ProductRecordResumeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "savepoint-product-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds the class anew for each row of the theory, so each row starts on an empty
    /// folder with no savepoint in it.
    /// </summary>
    public ProductRecordResumeTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Needs no check for existence, since the constructor has made the folder. Both apps are
    /// disposed by the end of the test method, before this runs.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Built afresh for each of the two runs, so the second app shares no questionnaire object with
    /// the first.
    /// </summary>
    private static SurveyQuestionnaireData Questionnaire() => Of("Diary",
        Q(1, 1, 1, "Where did you buy it?", ["Supermarket", "Kiosk"]),
        Q(2, 2, 1, "Would you buy it again?", ["Yes", "No"]));

    /// <summary>How the product came: scanned, typed, from the history, or none (going on without scanning); the second product of the day.</summary>
    public static TheoryData<string, int, int?, int, int, bool> Products => new()
    {
        { "scanned", 1, TriggerSurveyBarcode.Scanned, 1, 0, true },
        { "typed", 1, TriggerSurveyBarcode.Typed, 1, 0, false },
        { "history", 1, TriggerSurveyBarcode.FromHistory, 1, 77, false },
        { "without scan", 1, null, 1, 0, false },
        { "typed", 2, TriggerSurveyBarcode.Typed, 2, 0, false },
    };

    [Theory]
    [MemberData(nameof(Products))]
    public void The_answer_file_of_a_continued_product_survey_carries_the_product_of_the_interrupted_run(string how, int sequence, int? source,
        int productSequence, int historyId, bool image)
    {
        // Set in the scanned case alone. Reading the same bytes back at the end shows that the
        // picture came through the savepoint and the answer file unchanged.
        byte[] picture = [0x89, 0x50, 0x4E, 0x47, 1, 2, 3];
        using (var first = RunApp.Start(dataPath: _folder))
        {
            var surveys = first.Surveys;
            surveys._SetSurveyData(new SurveyUIData { triggerSurveyId = 1001, questionnaireId = 12, surveyDate = first.Host.Time.GetLocalNow().DateTime, completedCount = 0, perDayLimit = 3 });
            // The second product of the day has sequence 2, which must turn up both on the answers
            // and on the product record.
            surveys.prodSequence = sequence;
            // The history product below is marked as typed, yet FromHistory is expected in the
            // file: this flag, not the mark on the product, makes the difference.
            if (how == "history") surveys.IsUsingBarcodeHistory(true);
            // Going on without scanning leaves no confirmed product, so the answer file must have
            // none either. The history case does get one, since the else belongs to this condition
            // alone.
            if (how == "without scan") surveys.IsContinueWithoutScan(true);
            else surveys.confirmedProduct = new TriggerSurveyBarcode
            {
                barcodeNo = "4006381333931", brandName = "Oat drink", categoryName = "Plant drinks", triggerSurveyBarcodeId = historyId,
                inputSourceType = how == "scanned" ? TriggerSurveyBarcode.Scanned : TriggerSurveyBarcode.Typed,
                barcodeImage = how == "scanned" ? picture : null,
            };
            first.Host.Services.SurveyTimer._StartTimer();
            Assert.True(first.Open(Questionnaire(), triggerId: 1001));
            first.Pick("Kiosk");
            first.Next();
            // The savepoint is written in the background. Disposing the app before that has
            // finished could leave the second one with no savepoint or an older one.
            first.Host.WaitUntil(() => !first.Host.Services.Savepoints.IsBusy);
        }

        using var again = RunApp.Start(AppTestHost.DefaultNow.AddMinutes(10), _folder);
        var savepoint = again.Host.Services.Savepoints.Read(RunApp.RespondentId, RunApp.ProjectId);
        Assert.NotNull(savepoint);
        // Resuming takes the savepoint together with the questionnaire, and the run must open at
        // question 2 because question 1 is already answered.
        Assert.True(again.Surveys.ResumeRun(savepoint, Questionnaire(), null));
        again.Host.Step(2);
        again.Host.ExpectText("Would you buy it again?");
        again.Pick("Yes");
        again.Next();

        var saved = again.ReadAnswerFile(Assert.Single(again.AnswerFiles()));
        Assert.Equal([1, 2], saved.questionAnswerList!.Select(a => a.questionId));
        // Checked ahead of the product because the answers carry the sequence even when no product
        // was given.
        Assert.Equal(productSequence, saved.productSequence);
        var product = saved.triggerSurveyBarcode;
        if (source == null)
        {
            Assert.Null(product);
            return;
        }
        Assert.NotNull(product);
        // The history id is 77 in the history case and 0 in the others, so a source mixed up with
        // another shows here too.
        Assert.Equal((source.Value, "4006381333931", "Oat drink", "Plant drinks", historyId, productSequence, 1001),
            (product.inputSourceType, product.barcodeNo, product.brandName, product.categoryName, product.triggerSurveyBarcodeId, product.productSequence, product.triggerSurveyId));
        Assert.Equal(image ? picture : null, product.barcodeImage);
    }
}
