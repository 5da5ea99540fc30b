/*
 * Drives a survey run from opening a questionnaire to its saved answer file and checks what is
 * shown, recorded and written. A test opens a questionnaire through the shared helper, then picks
 * options and presses Next or Back as a participant would. It then reads the shown question, the
 * recorded answers or the files. Answers are recorded when Next is pressed and are keyed by
 * question id, so the tests look at both the keys and the answer lists. Open has to come before
 * any other step on the run.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Questions;
using PanelDiary.App.Survey;
using static PanelDiary.App.Tests.Questionnaire.Questionnaires;

namespace PanelDiary.App.Tests.Questionnaire;

public sealed class SurveyRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no run, alert or answer file
    /// carries over from one case to the next.
    /// </summary>
    private readonly RunApp _app = RunApp.Start();

    public void Dispose() => _app.Dispose();

    // Q1 asks Yes/No; Q2 is shown only after a Yes; Q3 always.
    private static SurveyQuestionnaireData Branching(string type = "Ad-hoc") => Of(type,
        Q(1, 1, 1, "Do you cook?", ["Yes", "No", "Yes, often"]),
        Q(2, 2, 1, "What do you cook?", ["Soup", "Pasta"], ShownAfter(1, "Yes")),
        Q(3, 3, 1, "How many meals a week?", ["1-5", "6+"]));

    /// <summary>
    /// "Yes, often" also brings up question 2, although its condition names only "Yes", because a
    /// related answer matches as a substring.
    /// </summary>
    public static TheoryData<string, int[]> DisplayLogicCases => new()
    {
        // option picked on Q1 → questions shown moving forward
        { "Yes", [1, 2, 3] },
        { "Yes, often", [1, 2, 3] },
        { "No", [1, 3] },
    };

    /// <summary>
    /// The forward path is collected first, and the walk back is then checked against the same
    /// expected array.
    /// </summary>
    [Theory]
    [MemberData(nameof(DisplayLogicCases))]
    public void Display_logic_shows_a_question_only_after_a_related_answer_moving_forward_and_back(string picked, int[] shown)
    {
        Assert.True(_app.Open(Branching()));
        var forward = new List<int> { _app.ShownQuestionId };
        _app.Pick(picked);
        _app.Next();
        forward.Add(_app.ShownQuestionId);
        // Question 2 comes up only in the two Yes cases, and it needs its own answer and Next
        // before question 3 is reached.
        if (_app.ShownQuestionId == 2)
        {
            _app.Pick("Soup");
            _app.Next();
            forward.Add(_app.ShownQuestionId);
        }
        Assert.Equal(shown, forward);

        // Back walks the same questions in reverse.
        var backward = new List<int>();
        for (var i = 1; i < shown.Length; i++)
        {
            _app.Back();
            backward.Add(_app.ShownQuestionId);
        }
        // The walk back starts on the last question, so that one is skipped: [1, 2, 3] gives [2,
        // 1], and [1, 3] gives [1].
        Assert.Equal(shown.Reverse().Skip(1), backward);
        Assert.True(_app.Run.ActiveView!.ActiveSelf);
        // Views of questions already visited still exist after moving on, so exactly one of them
        // may be active.
        Assert.Single(_app.Run.GeneratedViews, v => v.ActiveSelf);
    }

    /// <summary>
    /// The run goes 1, 2, 3, back to 1, and then straight to 3, because the new answer "No" no
    /// longer meets the condition of question 2.
    /// </summary>
    [Fact]
    public void Going_back_and_changing_an_answer_replaces_it_and_a_hidden_question_keeps_its_old_answer_out_of_the_way()
    {
        _app.Open(Branching());
        _app.Pick("Yes");
        _app.Next();
        _app.Pick("Pasta");
        _app.Next();
        _app.Back();
        _app.Back();
        _app.Pick("No");
        _app.Next();

        Assert.Equal(3, _app.ShownQuestionId);
        // Single would throw if the second pick had been added beside "Yes" instead of taking its
        // place.
        Assert.Equal("No", _app.Run.Answers[1].answerList.Single().answer);
        // Recorded answers stay for the rest of the run, in the order first given.
        Assert.Equal([1, 2], _app.Run.Answers.Keys);
    }

    /// <summary>
    /// Letter case counts: "yes" does not satisfy "Yes", while "Oh Yes indeed" does because it
    /// contains the word unchanged.
    /// </summary>
    public static TheoryData<string, string, bool> CheckAnswerCases => new()
    {
        { "Yes", "Yes", true },
        { "Oh Yes indeed", "Yes", true },
        { "yes", "Yes", false },
        { "Yes", "", true },
    };

    [Theory]
    [MemberData(nameof(CheckAnswerCases))]
    public void A_related_answer_matches_as_an_exact_substring(string recorded, string related, bool matches)
    {
        _app.Open(Branching());
        // The answer is handed to the run directly, without a view, so the recorded text need not
        // be one of the options on offer.
        _app.Run._OnAnswerQuestion(1, new QuestionAnswerList.AnswerData([new QuestionAnswerList.AnswerList(11, QuestionType.SingleChoice, recorded, "q")]));

        Assert.Equal(matches, _app.Run.CheckAnswer(1, [related]));
        // With no related answers nothing can match, and a question id without a recorded answer
        // gives false instead of throwing.
        Assert.False(_app.Run.CheckAnswer(1, []));
        Assert.False(_app.Run.CheckAnswer(99, [related]));
    }

    /// <summary>
    /// The step from sequence 2 to 5 is a gap, and the run treats it as the end instead of jumping
    /// to the next higher number.
    /// </summary>
    [Fact]
    public void With_sequences_1_2_5_the_third_question_is_never_shown_and_the_run_ends_after_the_second()
    {
        _app.Open(Of("Ad-hoc", Q(1, 1, 1, "A", ["a"]), Q(2, 2, 1, "B", ["b"]), Q(3, 5, 1, "C", ["c"])));
        _app.Next();
        _app.Next();

        Assert.True(_app.Run.IsEndShown);
        _app.Host.ExpectText(SurveyScreen.ThankYouSurveyText);
        // Both questions were passed without a pick and still have an entry each; question 3 has
        // none because it was not reached.
        Assert.Equal([1, 2], _app.Run.Answers.Keys);
    }

    /// <summary>
    /// Next on an unanswered mandatory question raises the alert and leaves the run where it is,
    /// and closing the alert does not move it on either.
    /// </summary>
    [Fact]
    public void A_mandatory_question_left_unanswered_warns_and_holds_the_run_until_answered()
    {
        _app.Open(Of("Ad-hoc", Q(1, 1, 1, "Required", ["a", "b"], mandatory: true), Q(2, 2, 1, "Next one", ["c"])));

        _app.Next();

        Assert.True(_app.Host.AlertOne.IsActive);
        // This questionnaire brings no warning texts of its own, so the fallback header and body
        // are expected.
        Assert.Equal(QuestionView.MandatoryHeaderFallback, _app.Host.AlertOne.HeaderText);
        Assert.Equal(QuestionView.MandatoryBodyFallback, _app.Host.AlertOne.BodyText);
        _app.Host.Click(AlertMessageOne.CloseButtonName);
        Assert.Equal(1, _app.ShownQuestionId);
        // The empty answer was recorded, as every Next records one.
        Assert.Empty(_app.Run.Answers[1].answerList);

        _app.Pick("b");
        _app.Next();
        Assert.Equal(2, _app.ShownQuestionId);
        Assert.False(_app.Host.AlertOne.IsActive);
    }

    /// <summary>
    /// The completion callback lists the answer files at the moment it runs, so a file written only
    /// afterwards would leave the list empty and fail the test.
    /// </summary>
    [Fact]
    public void A_run_passed_with_no_answer_is_submitted_once_with_empty_answers_and_the_answer_file_is_written_before_completion()
    {
        var files = new List<string>();
        var completions = 0;
        _app.Open(Of("Ad-hoc", Q(1, 1, 1, "A", ["a"]), Q(2, 2, 3, "Free text")), () =>
        {
            completions++;
            files = _app.AnswerFiles();
        }, triggerId: 77);
        _app.Next();
        _app.Host.ExpectText("Free text");
        _app.Next();
        _app.Host.Click(SurveyScreen.DoneButtonName);
        // Done has already ended the run, so this second end must not call the completion callback
        // again.
        _app.Run._OnEndSurvey();

        Assert.Equal(1, completions);
        Assert.Equal(["Answers-1277-0.txt"], files);
        Assert.False(_app.Host.IsShown<SurveyScreen>());
        var saved = _app.ReadAnswerFile("Answers-1277-0.txt");
        Assert.Equal([1, 2], saved.questionAnswerList!.Select(a => a.questionId));
        Assert.Empty(saved.questionAnswerList![0].answerList);
        // A skipped open text question still saves one entry with an empty answer and its option
        // id, whereas the skipped choice question above saves an empty list.
        var free = Assert.Single(saved.questionAnswerList![1].answerList);
        Assert.Equal(("", (int)QuestionType.OpenText, 21), (free.answer, free.quesType, free.optionId));
        Assert.Equal(77, saved.triggerSurveyId);
        Assert.Equal((int)UserInfo.SurveyType.Adhoc, saved.surveyType);

        // The same-as-yesterday path submits with no answers at all.
        _app.Surveys.OnSubmitAnswer(null);
        // The number at the end of the file name went from 0 to 1, so the first file was not
        // overwritten, and null answers are saved as an empty list.
        Assert.Empty(_app.ReadAnswerFile("Answers-1277-1.txt").questionAnswerList!);
    }

    /// <summary>
    /// The option was picked but Next was not pressed; leaving this way clears the generated views
    /// and writes no answer file.
    /// </summary>
    [Fact]
    public void Back_on_the_first_question_leaves_an_ad_hoc_run_for_the_home_screen_without_saving()
    {
        _app.Open(Branching());
        _app.Pick("Yes");

        _app.Back();

        Assert.False(_app.Host.IsShown<SurveyScreen>());
        Assert.True(_app.Host.IsShown<HomeScreen>());
        Assert.Empty(_app.Run.GeneratedViews);
        Assert.Empty(_app.AnswerFiles());
    }

    /// <summary>
    /// Reaching the end is not final until Done is pressed: Back returns to the last question, and
    /// the end can be reached again from there.
    /// </summary>
    [Fact]
    public void Back_on_the_end_view_shows_the_last_question_again_and_Next_reaches_the_end_once_more()
    {
        _app.Open(Of("Ad-hoc", Q(1, 1, 1, "A", ["a"])));
        _app.Next();
        Assert.True(_app.Run.IsEndShown);

        // The end view has no Back button of its own: the device's back key.
        _app.Host.PressBack();
        Assert.False(_app.Run.IsEndShown);
        Assert.Equal(1, _app.ShownQuestionId);
        Assert.True(_app.Run.ActiveView!.ActiveInHierarchy);

        _app.Next();
        Assert.True(_app.Run.IsEndShown);
    }

    [Fact]
    public void The_welcome_note_of_a_demography_run_comes_first_and_Start_leads_to_the_questions_with_the_counter()
    {
        // The flag and the note must be set before the run is opened, since opening it decides
        // whether the welcome view comes first.
        _app.Session._ShowWelcomeNote(true);
        _app.Session.ActiveProject!.privacyNote = "Hello<br>there";
        _app.Open(Of("Demography", Q(1, 1, 1, "A", ["a"]), Q(2, 2, 1, "B", ["b"])));

        Assert.True(_app.Run.IsWelcomeShown);
        _app.Host.ExpectText("Hello\nthere");
        // Showing the note clears the flag.
        Assert.False(_app.Session.ShowWelcomeNote);
        _app.Host.Click(SurveyScreen.StartButtonName);
        Assert.False(_app.Run.IsWelcomeShown);
        Assert.Equal(1, _app.ShownQuestionId);
        // Markers are green up to and including the current question, so one of two is green on
        // question 1 and both on question 2.
        Assert.Equal([true, false], _app.Run.CountView.Markers.Select((_, i) => _app.Run.CountView.IsGreen(i)));
        _app.Pick("a");
        _app.Next();
        Assert.Equal([true, true], _app.Run.CountView.Markers.Select((_, i) => _app.Run.CountView.IsGreen(i)));
    }
}
