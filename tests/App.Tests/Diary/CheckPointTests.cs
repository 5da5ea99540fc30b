/*
 * Exercises what follows a started diary day: the checkpoint with its summary, the question about
 * more products, and the points alert that closes the flow. StartWithCheckpoint builds a DiaryApp
 * whose single entry is already started and has a product file, then presses that entry. The tests
 * of the question, the help buttons and the points start a plain DiaryApp instead and open what
 * they need through the screen manager or the callbacks. Frames move only through Step or
 * WaitUntil, so these stand between a press and the checks that depend on a screen change. The
 * summary format is tested without an app, through the static CheckPointView.Summary.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Products;
using PanelDiary.App.Schedule;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;

namespace PanelDiary.App.Tests.Diary;

/// <summary>The checkpoint summary, the more-products question and the end of a diary flow with its points update.</summary>
public class CheckPointTests
{
    /// <summary>
    /// Repeats the question text on every answer of the list, because the summary takes its heading
    /// from the answers and QuestionAnswerList itself is given only an id. The answers share one
    /// id, ten times the question's: question 2 gives 20.
    /// </summary>
    private static QuestionAnswerList Answer(int id, string question, params string[] answers) => new()
    {
        questionId = id,
        answerList = answers.Select(a => new QuestionAnswerList.AnswerList(id * 10, QuestionType.MultiChoice, a, question)).ToList(),
    };

    [Fact]
    public void The_summary_lists_each_occasion_question_with_its_answers_and_each_product_on_a_line()
    {
        var record = new SurveyItemResponses
        {
            occasionalAns =
            [
                Answer(1, "What did you buy?", "A", "B", "C"),
                Answer(2, "Where did you shop?", "Market"),
                // A photo answer carries no question text: its line stays empty.
                new QuestionAnswerList { questionId = 3, answerList = [new QuestionAnswerList.AnswerList(0, QuestionType.ImageCapture, "x", null)] },
            ],
            products = [new ProductData { productDescription = "Bergquell whole milk" }],
        };

        var (occasion, products) = CheckPointView.Summary(record);

        // Every answer is followed by a comma and a space, the last one too, and every question
        // ends with a newline. The photo answer adds nothing but its newline, which is why the
        // text ends in two.
        Assert.Equal("<b><i>What did you buy?</i></b> - A, B, C, \n<b><i>Where did you shop?</i></b> - Market, \n\n", occasion);
        Assert.Equal("Bergquell whole milk \n", products);
    }

    /// <summary>
    /// The day must count as started before the press, otherwise the entry would open the occasion
    /// questionnaire and not the checkpoint. The points go into the details file as the credited
    /// total, while the balance goes into the session; equal defaults mean that nothing new is
    /// credited.
    /// </summary>
    private static DiaryApp StartWithCheckpoint(int points = 100, long balance = 100)
    {
        // The diary's only day is the date of the default clock, so landing on the diary tab
        // already lists this entry and no day has to be tapped first.
        var diary = DiaryApp.DiaryOf(301, "Shopping diary", new DateTime(2021, 3, 5), days: 1, perDay: 1, firstTrigger: 1001);
        diary.surveyDiary!.surveyDiaryDays![0].surveyDiaryDayDetails![0].completedCount = 1;
        var app = DiaryApp.Start(DiaryApp.Details([diary], points: points), points: balance).LandHome();
        // Written before the press, since the checkpoint reads this file when it opens. The
        // trigger has to be the 1001 given to the diary's first entry, or the summary would come
        // up empty.
        app.WriteProductFile(1001, new SurveyItemResponses
        {
            triggerSurveyId = 1001,
            occasionalAns = [Answer(1, "Where did you shop?", "Market")],
            products = [new ProductData { productDescription = "Rye bread" }, new ProductData { productDescription = "Butter" }],
        });
        app.Host.Host.Click(app.Diary.Surveys.Items[0].StartButton);
        app.Host.Step(2);
        return app;
    }

    [Fact]
    public void A_started_day_shows_its_checkpoint_and_a_trigger_without_a_product_file_shows_an_empty_one()
    {
        using var app = StartWithCheckpoint();
        var view = app.Host.Screen<CheckPointView>();
        Assert.True(view.IsActive);
        Assert.Equal("<b><i>Where did you shop?</i></b> - Market, \n", view.OccasionText);
        Assert.Equal("Rye bread \nButter \n", view.ProductsText);
        Assert.True(app.Host.Host.IsVisible(CheckPointView.ProductsTextName));

        // No file was written for trigger 4242. Asking for it on a view that already shows trigger
        // 1001 proves that the old texts are cleared and not left standing.
        view.ShowOccasionalQuesAnswers(4242);
        Assert.Equal(("", ""), (view.OccasionText, view.ProductsText));
        Assert.True(app.Host.Logged("File not found - " + app.ProductFilePath(4242)));
    }

    [Fact]
    public void More_products_goes_to_the_product_step_whose_back_returns_to_the_checkpoint_and_its_back_to_the_diary_without_ending_the_flow()
    {
        using var app = StartWithCheckpoint();
        var productSteps = 0;
        // Counts the requests for the product step, so that the test can tell one request from a
        // repeated one.
        app.Offline.BarcodeSelectionRequested += () => productSteps++;
        app.Host.WaitUntil(() => !app.Host.WaitScreen.IsActive, what: "the barcode history call");

        app.Host.Click(CheckPointView.MoreProductsButtonName);
        Assert.Equal(1, productSteps);
        Assert.True(app.Surveys.isCheckPointEnabled);
        Assert.False(app.Host.IsShown<CheckPointView>());
        // The checkpoint is hidden but still on the back stack, and that entry is what the product
        // step's back button returns to.
        Assert.Contains(app.Host.Screen<CheckPointView>(), app.Host.Services.BackStack!.OpenedScreens);

        Assert.True(app.Host.IsShown<Products.BarcodeSelectionScreen>());
        app.Host.WaitUntil(() => !app.Host.WaitScreen.IsActive, what: "the barcode history call");

        // The product step's back returns to the checkpoint while its flag is set.
        app.Host.Click(Products.BarcodeSelectionScreen.BackButtonName);
        app.Host.Step();
        Assert.True(app.Host.IsShown<CheckPointView>());
        Assert.False(app.Host.IsShown<Products.BarcodeSelectionScreen>());
        app.Host.Click(CheckPointView.BackButtonName);
        app.Host.Step();

        // Leaving by back must clear the checkpoint flag without ending the flow. An ended flow
        // would show in two places: the log line and the points alert.
        Assert.False(app.Host.IsShown<CheckPointView>());
        Assert.True(app.Diary.ActiveInHierarchy);
        Assert.False(app.Surveys.isCheckPointEnabled);
        Assert.False(app.Host.Logged("Diary flow ended"));
        Assert.False(app.Host.AlertOne.IsActive);
    }

    [Fact]
    public void The_back_buttons_of_a_diary_day_never_bring_up_a_screen_that_sign_in_left_on_the_back_stack()
    {
        using var app = StartWithCheckpoint();
        // Puts the sign-in screen on the stack by hand, beneath whatever the diary day adds later.
        // A back press that popped one entry too many would bring it up.
        app.Host.Services.BackStack!.AddScreenToStack(app.Host.Screen<App.Account.SignInScreen>());

        app.Host.WaitUntil(() => !app.Host.WaitScreen.IsActive, what: "the barcode history call");
        app.Host.Click(CheckPointView.MoreProductsButtonName);
        app.Host.WaitUntil(() => !app.Host.WaitScreen.IsActive, what: "the barcode history call");
        app.Host.Click(Products.BarcodeSelectionScreen.BackButtonName);
        app.Host.Step();
        Assert.True(app.Host.IsShown<CheckPointView>());
        app.Host.Click(CheckPointView.BackButtonName);
        app.Host.Step();

        Assert.False(app.Host.IsShown<App.Account.SignInScreen>());
        Assert.True(app.Diary.ActiveInHierarchy);
        // Sign-in is on top again after both back presses: the checkpoint's own entry is gone and
        // nothing below it was taken.
        Assert.Equal(app.Host.Screen<App.Account.SignInScreen>(), app.Host.Services.BackStack.OpenedScreens.Peek());
    }

    [Fact]
    public void No_to_more_products_ends_the_flow_once_and_yes_ends_it_at_the_next_back_and_not_again()
    {
        // Credited points and balance are both 100, so the points update at the end of the flow
        // has nothing to add and takes its warning branch.
        using var app = DiaryApp.Start(DiaryApp.Details(points: 100), points: 100).LandHome();
        var question = app.Host.Screen<OccasionalQuesScreen>();
        var ended = 0;
        question.FlowEnded += () => ended++;

        app.Host.Screens.Activate<OccasionalQuesScreen>();
        app.Host.Step();
        app.Host.Click(OccasionalQuesScreen.NoButtonName);
        app.Host.Step();
        Assert.Equal(1, ended);
        Assert.False(question.IsActive);
        Assert.True(app.Diary.ActiveInHierarchy);
        // Nothing new was credited: the warning of the points update.
        Assert.Equal(VevazoroSurveyCallbacklistener.NothingNewFallback, app.Host.AlertOne.BodyText);
        // Closes the alert of the first round, so that the second round starts from a clear
        // screen.
        app.Host.Click(AlertMessageOne.CloseButtonName);

        var productSteps = 0;
        app.Offline.BarcodeSelectionRequested += () => productSteps++;
        app.Host.Screens.Activate<OccasionalQuesScreen>();
        app.Host.Step();
        app.Host.Click(OccasionalQuesScreen.YesButtonName);
        // Yes does not end the flow yet. It requests the product step and sets
        // isAddMoreProdSelected, and the count of ended flows stays at 1 until
        // EndFlowAfterMoreProducts is called.
        Assert.Equal(1, productSteps);
        Assert.True(question.isAddMoreProdSelected);
        Assert.True(app.TabBar.BackButtonShown);
        Assert.Equal(1, ended);

        // The first call ends the flow and returns true. The second finds nothing left to end and
        // returns false, so the total is 2 and not 3.
        Assert.True(question.EndFlowAfterMoreProducts());
        Assert.False(question.EndFlowAfterMoreProducts());
        Assert.Equal(2, ended);
    }

    /// <summary>
    /// Each action runs on an app that has landed on the diary tab. That is why the ad-hoc case
    /// first changes tab and the checkpoint case first activates its screen and lets a frame pass.
    /// </summary>
    public static TheoryData<string, Action<DiaryApp>> HelpButtons => new()
    {
        { "the diary tab", a => a.Host.Click(DigitalCalenderView.InstructionsButtonName) },
        { "the ad-hoc tab", a => { a.Host.Click(TopNavigationPanel.SurveysButtonName); a.Host.Click(AdHocSurveyView.InstructionsButtonName); } },
        { "the checkpoint", a => { a.Host.Screens.Activate<CheckPointView>(); a.Host.Step(); a.Host.Click(CheckPointView.InstructionsButtonName); } },
    };

    [Theory]
    [MemberData(nameof(HelpButtons))]
    public void Each_help_button_opens_the_instructions_screen(string @case, Action<DiaryApp> press)
    {
        using var app = DiaryApp.Start(DiaryApp.Details()).LandHome();
        press(app);
        app.Host.Step();
        Assert.True(app.Host.IsShown<InstructionsScreen>(), @case);
    }

    /// <summary>
    /// New points are the credited total less the balance: 120 - 100 = 20, and the balance then
    /// becomes the 120. With 80 against 100 the difference is negative, and the balance stays at
    /// 100.
    /// </summary>
    public static TheoryData<string, int, long, string, string, long, bool> PointsCases => new()
    {
        // case, points credited (P), balance (B), header, body, balance after, sync started
        { "new points", 120, 100, VevazoroSurveyCallbacklistener.CongratulationsFallback, "You have earned 20 points ", 120, true },
        { "nothing new", 100, 100, VevazoroSurveyCallbacklistener.WarningFallback, VevazoroSurveyCallbacklistener.NothingNewFallback, 100, false },
        { "a balance above the credit is never lowered", 80, 100, VevazoroSurveyCallbacklistener.WarningFallback, VevazoroSurveyCallbacklistener.NothingNewFallback, 100, false },
    };

    [Theory]
    [MemberData(nameof(PointsCases))]
    public void The_points_update_congratulates_on_new_points_takes_the_standing_and_syncs_and_otherwise_only_warns(
        string @case, int credited, long balance, string header, string body, long after, bool synced)
    {
        using var app = DiaryApp.Start(DiaryApp.Details(points: credited), points: balance).LandHome();
        var announced = new List<int>();
        app.Session.OnPointsUpdate += p => announced.Add(p);
        // Removes any sync key left by the start, so that finding one afterwards can only come
        // from the points update.
        app.Host.Stored.DeleteKey(StoredKeys.Sync);

        app.Callbacks.UpdateScore(app.ReadDetails());

        Assert.Equal((header, body), (app.Host.AlertOne.HeaderText, app.Host.AlertOne.BodyText));
        Assert.Equal(after, app.Session.AvailablePoints);
        Assert.Equal(synced, app.Host.Stored.HasKey(StoredKeys.Sync));
        // Listeners receive the new total and not the gain: 120 in the first case, where the alert
        // speaks of 20. Without new points the event is not raised.
        Assert.Equal(synced ? [credited] : [], announced);
        // Reads as an implication: the diary's points label is compared only when a sync was
        // started, and the other cases pass here unchecked.
        Assert.True(!synced || app.Diary.PointsText == credited.ToString(), @case);
    }
}
