/*
 * Drives the running app through a diary day: the entry's button, the occasion questionnaire, the
 * barcode step declined, the product questionnaire and the question about more products. The
 * helpers AnswerOccasion, WithoutBarcode and AnswerProduct each play one stage and must run in
 * that order, because each presses buttons on the screen the one before leaves open. The tests
 * then check the screens shown, the session and callback state, and the answer files written to
 * the data folder.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Products;
using PanelDiary.App.Schedule;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Desktop.Platform;
using UIFramework;

namespace PanelDiary.App.Tests.Diary;

/// <summary>A diary day from the press of today's entry to the end of its flow, its products reported without a barcode.</summary>
public class DiaryJourneyTests
{
    /// <summary>
    /// The link already carries a query, and the hosted test expects the ending to be appended to
    /// this exact text.
    /// </summary>
    private const string HostedLink = "http://127.0.0.1:9/hosted/survey/302?r=42&t=1001";

    /// <summary>
    /// An internal diary gets an empty link and is answered in the app; the other kind gets the
    /// hosted link. The entry is worth 50 points on top of a balance of 100, which the points check
    /// below relies on.
    /// </summary>
    private static DiaryApp Start(int isInternal)
    {
        var diary = DiaryApp.DiaryOf(301, "Shopping diary", new DateTime(2021, 3, 5), days: 2, perDay: 1, firstTrigger: 1001,
            isInternal: isInternal, link: isInternal == 1 ? "" : HostedLink, points: 50);
        return DiaryApp.Start(DiaryApp.Details([diary], points: 100), points: 100).LandHome();
    }

    /// <summary>
    /// Answers are stored per respondent, one text file for each answered questionnaire, so the
    /// tests can count files to count answers.
    /// </summary>
    private static string AnswerFolder(DiaryApp app) =>
        Path.Combine(app.Host.DataPath, OfflineJsonParser.ResourcesFolder, DiaryApp.RespondentId.ToString(), StoreKeys.CreateQuestionnaireResponse);

    /// <summary>Today's entry pressed and its occasion questionnaire answered: the product step is shown.</summary>
    private static void AnswerOccasion(DiaryApp app)
    {
        app.Host.Host.Click(app.Diary.Surveys.Items[0].StartButton);
        app.Host.WaitUntilShown<SurveyScreen>();
        app.Host.ExpectText("Did you shop in a supermarket?");
        app.Host.Host.ClickText("Yes");
        app.Host.Click(SurveyScreen.NextButtonName);
        app.Host.Click(SurveyScreen.DoneButtonName);
        app.Host.WaitUntilShown<BarcodeSelectionScreen>();
        // The product step starts a call under the wait screen; the next press has to wait until
        // that is gone.
        app.Host.WaitUntil(() => !app.Host.WaitScreen.IsActive, what: "the barcode history call");
    }

    /// <summary>
    /// Declines the scan and confirms the warning. The extra steps let the app move on, to the
    /// product questionnaire or to the hosted link, before the caller looks at the result.
    /// </summary>
    private static void WithoutBarcode(DiaryApp app)
    {
        app.Host.Click(BarcodeSelectionScreen.NoBarcodeButtonName);
        Assert.Equal(ContinueWithoutScan.BodyFallback, app.Host.AlertTwo.BodyText);
        app.Host.Click(AlertMessageTwo.YesButtonName);
        app.Host.Step(2);
    }

    /// <summary>
    /// One Next press ends this questionnaire and brings up the question about more products; there
    /// is no Done press as in the occasion questionnaire.
    /// </summary>
    private static void AnswerProduct(DiaryApp app)
    {
        app.Host.WaitUntilShown<SurveyScreen>();
        app.Host.ExpectText("Did you like the product?");
        app.Host.Host.ClickText("Yes");
        app.Host.Click(SurveyScreen.NextButtonName);
        app.Host.WaitUntilShown<OccasionalQuesScreen>();
    }

    /// <summary>
    /// Plays the product stage twice within one occasion, so three answer files are expected: one
    /// for the occasion and two for the products.
    /// </summary>
    [Fact]
    public void A_day_in_the_app_with_two_products_without_barcode_ends_with_the_points_and_stores_every_answer_once()
    {
        using var app = Start(isInternal: 1);
        // Offline: the points update's sync stays on the device, where the files are looked at.
        app.Session._networkStatus = UserInfo.NetworkStatus.Offline;

        AnswerOccasion(app);
        WithoutBarcode(app);
        Assert.False(app.Host.IsShown<BarcodeSelectionScreen>());
        // Confirming the warning sets the flag for going on without a scan, and the session must
        // hold no barcode details.
        Assert.Equal((true, false), (app.Surveys._isContinueWithoutScan, app.Session.haveBarcodeDetails));
        AnswerProduct(app);

        // Yes leads back to the barcode step, which makes its history call again, so the same
        // helpers can run a second time.
        app.Host.Click(OccasionalQuesScreen.YesButtonName);
        app.Host.WaitUntilShown<BarcodeSelectionScreen>();
        app.Host.WaitUntil(() => !app.Host.WaitScreen.IsActive, what: "the barcode history call");
        WithoutBarcode(app);
        AnswerProduct(app);
        app.Host.Click(OccasionalQuesScreen.NoButtonName);
        app.Host.Step(2);

        // The first product credited the entry's 50 points.
        Assert.Equal(string.Format(VevazoroSurveyCallbacklistener.EarnedPointsFallback, 50), app.Host.AlertOne.BodyText);
        // The opening 100 plus the entry's 50, credited once although two products were reported.
        Assert.Equal(150, app.Session.AvailablePoints);
        Assert.True(app.Diary.ActiveInHierarchy);
        Assert.True(app.TabBar.TabsShown);
        Assert.False(app.Host.IsShown<OccasionalQuesScreen>() || app.Host.IsShown<BarcodeSelectionScreen>() || app.Host.IsShown<SurveyScreen>());

        // The raw text is kept beside the parsed answers because the barcode check further down
        // needs it.
        var files = Directory.GetFiles(AnswerFolder(app), "*.txt").Select(File.ReadAllText).ToList();
        var answers = files.Select(f => StoreJson.Deserialize<DemoGraphyAnswers>(f)!).ToList();
        // Sorting removes the dependence on file order; the expected list works because the
        // occasion id sorts before the product id.
        Assert.Equal([DiaryApp.OccasionId, DiaryApp.ProductId, DiaryApp.ProductId], answers.Select(a => a.questionnaireId).Order());
        Assert.All(answers, a => Assert.Equal(1001, a.triggerSurveyId));
        // Without a barcode the product sequence still counts.
        Assert.Equal([1, 2], answers.Where(a => a.questionnaireId == DiaryApp.ProductId).Select(a => a.productSequence).Order());
        // Looks at the text because a missing property and a null one would both parse to null;
        // the property has to be written out.
        Assert.All(files.Where(f => f.Contains("\"questionnaireId\":" + DiaryApp.ProductId, StringComparison.Ordinal)),
            f => Assert.Contains("\"triggerSurveyBarcode\":null", f));
        // The products of one entry are kept in a file of their own, found by trigger id, together
        // with the occasion's answers.
        var products = StoreJson.Deserialize<SurveyItemResponses>(File.ReadAllText(app.ProductFilePath(1001)))!;
        Assert.Equal(["Anonymous Product - 1", "Anonymous Product - 2"], products.products.Select(p => p.productDescription));
        Assert.Equal("Did you shop in a supermarket?", products.occasionalAns![0].answerList[0].question);

        // The day is started now: pressing it again opens its checkpoint with both products.
        app.Host.Click(AlertMessageOne.CloseButtonName);
        app.Host.Host.Click(app.Diary.Surveys.Items[0].StartButton);
        app.Host.Step(2);
        Assert.True(app.Host.IsShown<CheckPointView>());
        Assert.Equal("Anonymous Product - 1 \nAnonymous Product - 2 \n", app.Host.Screen<CheckPointView>().ProductsText);
    }

    [Fact]
    public void A_hosted_entry_without_barcode_opens_its_link_with_the_no_barcode_ending_after_the_occasion()
    {
        using var app = Start(isInternal: 0);
        // The cast to the desktop browser gives access to its open state and current address.
        var browser = (OverlayBrowser)app.Host.Services.Device.Browser;

        AnswerOccasion(app);
        WithoutBarcode(app);

        Assert.True(browser.IsOpen);
        // Only the opened address gets the ending; the link held in the callback's survey data
        // must stay as it was, as checked below.
        Assert.Equal(HostedLink + ContinueWithoutScan.LinkEnding, browser.Address);
        Assert.Equal(1001, app.Callbacks.surveyData!.triggerSurveyId);
        Assert.Equal(HostedLink, app.Callbacks.surveyData.hyperLink);
        Assert.False(app.Session.isInternalSurvey);
        browser.Close();
    }

    [Fact]
    public void Cancelling_the_no_barcode_warning_stays_on_the_product_step_with_the_flag_cleared()
    {
        using var app = Start(isInternal: 1);
        AnswerOccasion(app);
        // The flag is set beforehand so that finding it false at the end proves the No button
        // cleared it.
        app.Surveys.IsContinueWithoutScan(true);

        app.Host.Click(BarcodeSelectionScreen.NoBarcodeButtonName);
        app.Host.Click(AlertMessageTwo.NoButtonName);
        app.Host.Step();

        Assert.True(app.Host.IsShown<BarcodeSelectionScreen>());
        Assert.False(app.Surveys._isContinueWithoutScan);
        Assert.False(app.Host.IsShown<SurveyScreen>());
    }

    [Fact]
    public void Leaving_the_product_step_after_yes_to_more_products_ends_the_flow_there_once()
    {
        using var app = Start(isInternal: 1);
        app.Session._networkStatus = UserInfo.NetworkStatus.Offline;
        AnswerOccasion(app);
        WithoutBarcode(app);
        AnswerProduct(app);
        var question = app.Host.Screen<OccasionalQuesScreen>();
        // Counts the calls, since the flow must end exactly once: a missed ending and a doubled
        // one both fail.
        var ended = 0;
        question.FlowEnded += () => ended++;
        app.Host.Click(OccasionalQuesScreen.YesButtonName);
        app.Host.WaitUntilShown<BarcodeSelectionScreen>();
        app.Host.WaitUntil(() => !app.Host.WaitScreen.IsActive, what: "the barcode history call");

        // This barcode step was reached through Yes, so going back has to close the whole flow and
        // not return to the question.
        app.Host.Click(BarcodeSelectionScreen.BackButtonName);
        app.Host.Step(2);

        Assert.Equal(1, ended);
        Assert.False(question.isAddMoreProdSelected);
        Assert.True(app.Diary.ActiveInHierarchy);
        Assert.True(app.TabBar.TabsShown);
        // Every answer file of the flow got the flow's end time.
        var end = app.Host.Services.SurveyTimer.endTime;
        Assert.All(Directory.GetFiles(AnswerFolder(app), "*.txt"), f => Assert.Equal(end, StoreJson.Deserialize<DemoGraphyAnswers>(File.ReadAllText(f))!.completedAt));
        // One file for the occasion and one for the first product, as the second product was never
        // answered. The count also keeps the check above from passing on an empty folder.
        Assert.Equal(2, Directory.GetFiles(AnswerFolder(app), "*.txt").Length);
    }
}
