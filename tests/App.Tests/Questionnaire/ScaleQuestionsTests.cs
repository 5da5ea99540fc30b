/*
 * Runs star, net-promoter and emoji questions on the real survey screen and checks what the view
 * shows and what answer is recorded. Each test makes a new respondent on the server shared by the
 * class, starts a ScaleApp for it, opens a questionnaire and presses buttons by name or text. Most
 * then call Next and read the entry from the run's answers. Tests that alter the stored emoji list
 * do so before the questionnaire is built, since the options are taken from that list. The last
 * test follows the answers on to the server's database.
 */
using PanelDiary.App.Questions;
using PanelDiary.App.Survey;
using PanelDiary.App.Tests.Net;
using static PanelDiary.App.Tests.Questionnaire.Questionnaires;

namespace PanelDiary.App.Tests.Questionnaire;

public sealed class ScaleQuestionsTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    /// <summary>
    /// These are the type numbers a questionnaire carries, not the ones recorded with an answer.
    /// Entries hold QuestionType values: the last test sends in kinds 5, 6 and 9 and finds 3, 5 and
    /// 9 stored.
    /// </summary>
    private const int Rate = 5, Nps = 6, Emoji = 9;

    // The demo panel's emoji list: category 1 holds five faces of 48 x 48, category 2 five star rows of 80 x 20.
    private const string FacesAndStars = """{"settings":{"emojiCategory":[1,2],"others":true,"none":true}}""";

    /// <summary>
    /// The plain second question gives Next somewhere to go, so the run stays open and its answers
    /// can be read. The scale question's one option supplies the option id, 11, that the entries
    /// are expected to carry.
    /// </summary>
    private static SurveyQuestionnaireData OneQuestion(int wireKind, string validation = "{}", bool mandatory = false) =>
        Of("Ad-hoc", Q(1, 1, wireKind, "How was it?", ["-"], validation, mandatory), Q(2, 2, 1, "Then?", ["x"]));

    /// <summary>
    /// Fails when question 1 has no entry or more than one, so it suits only cases where exactly
    /// one is expected. An unanswered emoji question has none and is checked separately.
    /// </summary>
    private static QuestionAnswerList.AnswerList Entry(ScaleApp app) => Assert.Single(app.Run.Answers[1].answerList);

    /// <summary>
    /// Pressing star 4 twice keeps 4, so a second press does not clear the rating. With nothing
    /// pressed, an entry is still recorded, with an empty answer.
    /// </summary>
    public static TheoryData<int[], string> StarCases => new()
    {
        // stars pressed in turn → answer recorded (the number of stars lit is the same)
        { [3, 1], "1" },
        { [5], "5" },
        { [2, 4, 4], "4" },
        { [], "" },
    };

    [Theory]
    [MemberData(nameof(StarCases))]
    public async Task A_star_rating_records_the_last_star_pressed_and_lights_that_many_stars(int[] pressed, string answer)
    {
        using var app = ScaleApp.Start(server, await ScaleApp.NewRespondentAsync(server));
        app.Open(OneQuestion(Rate));
        var view = Assert.IsType<RateView>(app.Run.ActiveView);

        foreach (var star in pressed) app.Press(RateView.StarButtonPrefix + star);

        var lit = answer.Length == 0 ? 0 : int.Parse(answer);
        // Compares star by star from index 0. For answer "4", indexes 0 to 3 must show the active
        // image and the rest must not; for an empty answer none may.
        Assert.Equal(Enumerable.Range(0, RateView.StarCount).Select(i => i < lit), view.Stars.Select(s => s.BackgroundImage == view.ActiveStar));
        app.Next();
        var entry = Entry(app);
        Assert.Equal((11, (int)QuestionType.Rate, answer, "How was it?"), (entry.optionId, entry.quesType, entry.answer, entry.question));
    }

    /// <summary>
    /// The rows keep a score of 0 apart from no score: pressing 0 records "0", even after a 7,
    /// while pressing nothing records an empty text.
    /// </summary>
    public static TheoryData<int[], string> ScoreCases => new()
    {
        // scores pressed in turn → answer recorded
        { [0], "0" },
        { [10], "10" },
        { [7, 0], "0" },
        { [0, 7], "7" },
        { [], "" },
    };

    [Theory]
    [MemberData(nameof(ScoreCases))]
    public async Task A_net_promoter_score_records_the_score_pressed_and_0_is_a_score(int[] pressed, string answer)
    {
        using var app = ScaleApp.Start(server, await ScaleApp.NewRespondentAsync(server));
        app.Open(OneQuestion(Nps));
        var view = Assert.IsType<NPSView>(app.Run.ActiveView);

        // The last press wins. When nothing is pressed, the empty answer equals none of the texts
        // "0" to "10", so the check below expects all eleven buttons to look unselected.
        foreach (var score in pressed) app.Press(NPSView.ScoreButtonPrefix + score);

        // Only the selected score's button looks selected.
        Assert.Equal(Enumerable.Range(0, 11).Select(s => s.ToString() == answer), view.ScoreButtons.Select(b => b.BackgroundColor == AppTheme.Primary));
        app.Next();
        var entry = Entry(app);
        Assert.Equal((11, (int)QuestionType.NPS, answer, "How was it?"), (entry.optionId, entry.quesType, entry.answer, entry.question));
    }

    /// <summary>
    /// The third column is the recorded answer, and null there means the run must stay. "None"
    /// counts as a selection, and so does a score of 0.
    /// </summary>
    public static TheoryData<int, string, string?> MandatoryCases => new()
    {
        // wire kind, what is pressed (null: nothing) → the run moves on (true) or warns and stays
        { Rate, "Btn-Star1", "1" },
        { Rate, null!, null },
        { Nps, "Btn-Nps0", "0" },
        { Nps, null!, null },
        { Emoji, "Tgl-Emoji1-1", "1" },
        { Emoji, "None", "None" },
        { Emoji, null!, null },
    };

    [Theory]
    [MemberData(nameof(MandatoryCases))]
    public async Task A_mandatory_scale_question_holds_the_run_until_something_is_selected(int wireKind, string? pressed, string? recorded)
    {
        using var app = ScaleApp.Start(server, await ScaleApp.NewRespondentAsync(server));
        // The emoji settings are passed for all three kinds, so one test body serves them all;
        // "None" is pressed only in an emoji row.
        app.Open(OneQuestion(wireKind, FacesAndStars, mandatory: true));
        if (pressed != null) app.Press(pressed);

        app.Next();

        // A held run shows the alert and stays on question 1. Otherwise there is no alert,
        // question 2 is shown and the answer can be read from question 1.
        if (recorded == null)
        {
            Assert.True(app.Host.AlertOne.IsActive);
            Assert.Equal(1, app.ShownQuestionId);
        }
        else
        {
            Assert.False(app.Host.AlertOne.IsActive);
            Assert.Equal(2, app.ShownQuestionId);
            Assert.Equal(recorded, Entry(app).answer);
        }
    }

    /// <summary>
    /// A recorded 10 also satisfies a question that waits for "0", while 7 does not, so a change to
    /// plain equality would break the second row. For emojis the value compared is the button's
    /// number within its row: button 8 of the star row gives "8".
    /// </summary>
    public static TheoryData<int, string, string, bool> DisplayLogicCases => new()
    {
        // wire kind, what is pressed, the answer the next question waits for → that question shown
        { Nps, "Btn-Nps0", "0", true },
        { Nps, "Btn-Nps10", "0", true },
        { Nps, "Btn-Nps7", "0", false },
        { Rate, "Btn-Star2", "2", true },
        { Rate, "Btn-Star5", "2", false },
        { Emoji, "Tgl-Emoji2-8", "8", true },
        { Emoji, "None", "8", false },
    };

    [Theory]
    [MemberData(nameof(DisplayLogicCases))]
    public async Task A_question_after_a_scale_question_is_shown_by_the_recorded_score_moving_forward(
        int wireKind, string pressed, string related, bool shown)
    {
        using var app = ScaleApp.Start(server, await ScaleApp.NewRespondentAsync(server));
        app.Open(Of("Ad-hoc",
            Q(1, 1, wireKind, "Score?", ["-"], FacesAndStars),
            Q(2, 2, 1, "Why?", ["x"], ShownAfter(1, related)),
            Q(3, 3, 1, "Last", ["z"])));

        app.Press(pressed);
        app.Next();

        // When the logic does not match, question 2 is passed over and the run lands on question
        // 3, which has no condition.
        Assert.Equal(shown ? 2 : 3, app.ShownQuestionId);
    }

    /// <summary>
    /// The order in which the question names its categories has no effect: "[2,1]" gives the same
    /// rows as "[1,2]". Only the emoji ids in the stored list change the order.
    /// </summary>
    public static TheoryData<string, bool, int[]> RowCases => new()
    {
        // categories the question names, stars renumbered to come first in the list → category of each row, top down
        { "[1,2]", false, [1, 2] },
        { "[2,1]", false, [1, 2] },
        { "[2]", false, [2] },
        { "[1,2]", true, [2, 1] },
        { "[2,1]", true, [2, 1] },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public async Task Emoji_rows_follow_the_first_appearance_of_their_category_and_number_their_buttons_from_1_in_each_row(
        string categories, bool starsFirst, int[] rows)
    {
        using var app = ScaleApp.Start(server, await ScaleApp.NewRespondentAsync(server));
        // The list has to be changed and stored before Open, because the build reads the stored
        // copy.
        if (starsFirst)
        {
            // The faces get the emoji ids 6 to 10, so the stars (1 to 5) come first by sequence.
            var list = app.EmojiList();
            foreach (var face in list.emojiCategoryList.Single(c => c.emojiCategoryId == 1).refEmojiList) face.emojiId += 5;
            app.StoreEmojiList(list);
        }
        // These settings ask for neither "Other" nor "None", so the view holds emoji buttons
        // alone.
        app.Open(OneQuestion(Emoji, "{\"settings\":{\"emojiCategory\":" + categories + "}}"));
        var view = Assert.IsType<EmojiView>(app.Run.ActiveView);

        Assert.Equal(rows, view.emojiCategories.Select(r => r.categoryId));
        for (var row = 1; row <= rows.Length; row++)
        {
            // Five emojis with two buttons each give the names 1 to 10, and the count starts again
            // at 1 in the next row.
            var images = view.emojiCategories[row - 1].Images.ToList();
            // Two buttons an emoji: 1 and 2 under the first, 3 and 4 under the second, and so on.
            Assert.Equal(Enumerable.Range(1, 10).Select(r => EmojiRadioButton.ToggleName(row, r)),
                images.SelectMany(i => i._radioButtons).Select(b => b.OptionView.Toggle.Name));
            // The category decides the expected size, not the row's position. With the stars
            // first, row 1 expects 88 by 50 and row 2 expects 48 by 48.
            var size = rows[row - 1] == 1 ? (48, 48) : (88, 50);
            Assert.All(images, i => Assert.Equal(size, (i.emojiImage.Texture!.Width, i.emojiImage.Texture.Height)));
        }
        // Every button is in one group: the question has one selection.
        Assert.Equal(10 * rows.Length, view.RadioOptionViews.Count);
    }

    public static TheoryData<string> BrokenPictureCases => new()
    {
        // the third face's picture in the stored list
        "data:image/png;base64,AAAA",
        "data:image/png;base64,not Base64!",
        "",
    };

    [Theory]
    [MemberData(nameof(BrokenPictureCases))]
    public async Task An_emoji_whose_picture_cannot_be_decoded_is_shown_without_it_and_can_still_be_rated(string picture)
    {
        using var app = ScaleApp.Start(server, await ScaleApp.NewRespondentAsync(server));
        var list = app.EmojiList();
        list.emojiCategoryList.Single(c => c.emojiCategoryId == 1).refEmojiList.Single(e => e.emojiId == 3).emoji = picture;
        app.StoreEmojiList(list);
        app.Open(OneQuestion(Emoji, FacesAndStars));
        var view = Assert.IsType<EmojiView>(app.Run.ActiveView);

        var faces = view.emojiCategories[0].Images.ToList();
        // Only the third face lacks a texture; one bad picture must not cost the other faces
        // theirs.
        Assert.Equal([true, true, false, true, true], faces.Select(i => i.emojiImage.Texture != null));
        Assert.Contains(app.Host.Logs, l => l.Message.StartsWith("Emoji 3 of category 1 is not shown", StringComparison.Ordinal));
        // Buttons 5 and 6 sit under the third face, so this presses the second button of the very
        // emoji whose picture is missing.
        app.Press("Tgl-Emoji1-6");
        app.Next();
        Assert.Equal("6", Entry(app).answer);
    }

    /// <summary>
    /// The answer is the button's number in its row and does not tell the rows apart: button 3 of
    /// the faces records "3", just as button 3 of the stars would. A later press replaces an
    /// earlier one across rows and with "None".
    /// </summary>
    public static TheoryData<string[], string?> EmojiAnswerCases => new()
    {
        // presses in turn on faces (row 1) and stars (row 2) with "Other" and "None" → answer (null: no entry)
        { ["Tgl-Emoji1-3"], "3" },
        { ["Tgl-Emoji2-10"], "10" },
        { ["Tgl-Emoji1-2", "Tgl-Emoji2-9"], "9" },
        { ["Tgl-Emoji1-4", "None"], "None" },
        { ["None", "Tgl-Emoji2-1"], "1" },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(EmojiAnswerCases))]
    public async Task An_emoji_question_keeps_one_selection_and_records_its_rating_in_the_row(string[] pressed, string? answer)
    {
        using var app = ScaleApp.Start(server, await ScaleApp.NewRespondentAsync(server));
        app.Open(OneQuestion(Emoji, FacesAndStars));
        var view = Assert.IsType<EmojiView>(app.Run.ActiveView);
        app.Host.ExpectText(ChoiceOptions.Other);
        app.Host.ExpectText(ChoiceOptions.None);

        foreach (var target in pressed) app.Press(target);

        // The emoji buttons and the text choices are held in two lists, so both must be searched
        // to prove that at most one toggle is on.
        Assert.Equal(pressed.Length == 0 ? 0 : 1, view.RadioOptionViews.Concat(view.TextChoices).Count(v => v.Toggle.IsOn));
        app.Next();
        var entries = app.Run.Answers[1].answerList;
        // An emoji question left unanswered records no entry at all, unlike stars and scores,
        // which record one with an empty answer.
        if (answer == null)
        {
            Assert.Empty(entries);
            return;
        }
        var entry = Assert.Single(entries);
        Assert.Equal((11, (int)QuestionType.Emoji, answer, "How was it?"), (entry.optionId, entry.quesType, entry.answer, entry.question));
    }

    /// <summary>
    /// Cancelling the popup leaves "Other" selected without a text. The question then still gets an
    /// entry, but its answer is null.
    /// </summary>
    public static TheoryData<string?, string, string?> OtherCases => new()
    {
        // text typed and confirmed (null: the popup cancelled) → the choice's label, the answer recorded
        { "abc", "Other-abc", "Other-abc" },
        { null, "Other", null },
    };

    [Theory]
    [MemberData(nameof(OtherCases))]
    public async Task Other_of_an_emoji_question_asks_for_its_text_like_a_choice(string? typed, string label, string? answer)
    {
        using var app = ScaleApp.Start(server, await ScaleApp.NewRespondentAsync(server));
        app.Open(OneQuestion(Emoji, FacesAndStars));
        // A face is selected first, so the label check below also proves that "Other" takes over
        // the selection, even when its popup is cancelled.
        app.Press("Tgl-Emoji1-5");

        app.Press(ChoiceOptions.Other);
        Assert.True(app.Host.IsShown<OthersOptionHandler>());
        if (typed != null)
        {
            app.Host.Type(OthersOptionHandler.InputName, typed);
            app.Host.Click(OthersOptionHandler.OkButtonName);
        }
        else
        {
            app.Host.Click(OthersOptionHandler.CancelButtonName);
        }
        app.Host.Step();

        var view = Assert.IsType<EmojiView>(app.Run.ActiveView);
        Assert.Equal([label], view.RadioOptionViews.Concat(view.TextChoices).Where(v => v.Toggle.IsOn).Select(v => v.GetLabel));
        app.Next();
        Assert.Equal(answer, Entry(app).answer);
    }

    [Fact]
    public async Task An_emoji_selection_stays_when_the_question_is_left_and_shown_again()
    {
        using var app = ScaleApp.Start(server, await ScaleApp.NewRespondentAsync(server));
        app.Open(Of("Ad-hoc", Q(1, 1, 1, "First", ["a"]), Q(2, 2, Emoji, "Feeling?", ["-"], FacesAndStars), Q(3, 3, 1, "Last", ["z"])));
        // GeneratedViews counts from 0, so index 1 is question 2. The view already exists before
        // the run reaches it.
        var view = Assert.IsType<EmojiView>(app.Run.GeneratedViews[1]);
        // Its buttons join the question's group when first shown.
        Assert.Empty(view.RadioOptionViews);
        // The run goes from question 1 to 2, selects a button, goes on to 3, back to 2 and 1, and
        // forward to 2 again, so the emoji question is shown three times.
        app.Next();
        app.Press("Tgl-Emoji2-6");
        app.Next();
        app.Back();
        app.Back();
        app.Next();

        Assert.Equal(2, app.ShownQuestionId);
        // Two rows of ten buttons make 20. A view that added its buttons to the group at each
        // showing would hold more.
        Assert.Equal(20, view.RadioOptionViews.Count);
        Assert.Equal(["Tgl-Emoji2-6"], view.RadioOptionViews.Where(v => v.Toggle.IsOn).Select(v => v.Toggle.Name));
        app.Next();
        Assert.Equal("6", Assert.Single(app.Run.Answers[2].answerList).answer);
    }

    [Fact]
    public async Task The_emoji_options_come_from_the_stored_list_with_the_first_options_id_then_Other_and_None()
    {
        using var app = ScaleApp.Start(server, await ScaleApp.NewRespondentAsync(server));
        // The question's own option gives only its id, 11; its text "own option" does not appear
        // among the built options. The "never" setting adds no option either.
        var question = Q(1, 1, Emoji, "How was it?", ["own option"], """{"settings":{"emojiCategory":[2],"others":true,"none":true,"never":true}}""");
        var absent = Q(2, 2, Emoji, "No options", validation: FacesAndStars);
        // A question whose option list is null does not stop Build here; its built options stay
        // null.
        absent.trnQuestionOptions = null;

        var built = app.Surveys.Build(Of("Ad-hoc", question, absent));

        var stars = app.EmojiList().emojiCategoryList.Single(c => c.emojiCategoryId == 2).refEmojiList;
        // Every built option carries id 11, so the sequence tells them apart within the stars.
        // "Other" and "None" number from 1 again and have category 0 instead of 2.
        Assert.Equal(
            stars.Select(e => (e.emojiId, 11, e.emoji, (string?)e.emojiDesc, 2))
                .Append((1, 11, ChoiceOptions.Other, null, 0)).Append((2, 11, ChoiceOptions.None, null, 0)),
            built[0].Options!.Select(o => (o.OptionSequence, o.id, o.OptionDesc, o.OptionDesc_2, o.commonEmojiId)));
        Assert.All(stars, e => Assert.StartsWith("data:image/png;base64,", e.emoji));
        Assert.Null(built[1].Options);
    }

    /// <summary>
    /// The second row is cut-off JSON, and it must give the same reason as having no file. In the
    /// last row the list is intact, but category 7 is not in it.
    /// </summary>
    public static TheoryData<string?, string, bool, string> UnbuildableCases => new()
    {
        // stored emoji list (null: none stored, "": the server's), validation, the record has its option → why the questionnaire cannot be run
        { null, FacesAndStars, true, "cannot be built without the emoji list" },
        { "{\"emojiCategoryList\":", FacesAndStars, true, "cannot be built without the emoji list" },
        { "", FacesAndStars, false, "has no option" },
        { "", """{"settings":{"emojiCategory":[7]}}""", true, "none of its emoji categories [7] is in the emoji list" },
    };

    [Theory]
    [MemberData(nameof(UnbuildableCases))]
    public async Task An_emoji_question_without_its_list_an_option_or_an_emoji_stops_the_build_and_says_why(
        string? stored, string validation, bool hasOption, string reason)
    {
        using var app = ScaleApp.Start(server, await ScaleApp.NewRespondentAsync(server));
        // The stored file is changed after start-up, which downloaded it, and before Open, which
        // needs it. An empty text leaves the server's list as it is.
        if (stored == null) File.Delete(app.EmojiListPath);
        else if (stored.Length > 0) File.WriteAllText(app.EmojiListPath, stored);
        var question = Q(1, 1, Emoji, "How was it?", ["-"], validation);
        if (!hasOption) question.trnQuestionOptions = new();
        string? failure = null;
        // The handler must be attached before Open, because the reason is reported while the build
        // runs. If none were reported, failure would stay null and the last check would fail.
        app.Surveys.BuildFailed += m => failure = m;

        Assert.False(app.Open(Of("Ad-hoc", question)));

        Assert.False(app.Host.IsShown<SurveyScreen>());
        Assert.Contains(reason, failure);
    }

    [Fact]
    public async Task The_demo_products_scale_questions_answered_on_the_run_screen_are_stored_by_the_panel_server_as_given()
    {
        using var app = ScaleApp.Start(server, await ScaleApp.NewRespondentAsync(server));
        app.App.ShowProjectSelection();
        app.App.Choose("Grocery Diary");
        // The details file is read only after the project has been chosen on the selection screen.
        var product = app.App.DetailsFile(Projects.PanelAccounts.DiaryProjectId).questionnaireList!.Single(q => q.questionnaireId == 202);
        // Its rate, net-promoter and emoji questions, as the server sent them, numbered 1 to 3 in their order.
        product.trnQuestions = product.trnQuestions!.Where(q => q.questionTypeId is Rate or Nps or Emoji).OrderBy(q => q.questionSequence).ToList();
        // Dropping the other questions leaves gaps in the sequence, so it is renumbered from 1
        // without gaps.
        for (var i = 0; i < product.trnQuestions.Count; i++) product.trnQuestions[i].questionSequence = i + 1;
        app.Surveys.IsContinueWithoutScan(true);
        Assert.True(app.Open(product));

        app.Host.ExpectText("How do you rate the product?");
        app.Press("Btn-Star4");
        app.Next();
        app.Host.ExpectText("How likely are you to recommend it to a friend?");
        app.Next();
        // Mandatory: nothing selected is not a score of 0.
        Assert.True(app.Host.AlertOne.IsActive);
        // The warning is closed before the score is pressed. The run is still on the net-promoter
        // question, so the next press answers that one.
        app.Host.Click(AlertMessageOne.CloseButtonName);
        app.Press("Btn-Nps0");
        app.Next();
        app.Host.ExpectText("How did you feel about this purchase?");
        app.Press("Tgl-Emoji2-7");
        // A diary product's run ends with its last question and saves at once; the sync sends the file.
        app.Next();
        // Settle follows the sync so that the upload is done before the server's database is read.
        app.Host.Services.Offline._ManualSync();
        app.App.Settle();

        var body = System.Text.Json.Nodes.JsonNode.Parse(Assert.Single(app.StoredResponseBodies()))!;
        Assert.Equal(202, (int)body["questionnaireId"]!);
        // Single makes the test fail if a question was stored with no entry or with several. The
        // order of the questions is checked too, as the whole sequence is compared.
        var answers = body["questionAnswerList"]!.AsArray().Select(a => (
            (int)a!["questionId"]!,
            a["answerList"]!.AsArray().Select(e => ((int)e!["optionId"]!, (int)e["quesType"]!, (string?)e["answer"], (string?)e["question"])).Single()));
        Assert.Equal(
        [
            (2026, (20261, 3, "4", "How do you rate the product?")),
            (2027, (20271, 5, "0", "How likely are you to recommend it to a friend?")),
            (2030, (20301, 9, "7", "How did you feel about this purchase?")),
        ], answers);
    }
}
