/*
 * Checks the rules for picking options in single and multiple choice questions: what excludes
 * what, how the Other popup's text reaches the label and the answer, and when a pick moves on by
 * itself. Each test opens a small questionnaire, clicks options by their label and looks at the
 * selection on the screen. Next then records the answers, which are read from the run under their
 * question id.
 */
using PanelDiary.App.Questions;
using PanelDiary.App.Survey;
using static PanelDiary.App.Tests.Questionnaire.Questionnaires;

namespace PanelDiary.App.Tests.Questionnaire;

public sealed class ChoiceRulesTests : IDisposable
{
    private readonly RunApp _app = RunApp.Start();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Works only while a choice question is shown, as the cast fails for other views. Labels come
    /// in the order of the option views, not of the clicks.
    /// </summary>
    private List<string> Selected() =>
        ((ChoiceQuestionView)_app.Run.ActiveView!).OptionViews.Where(v => v.Toggle.IsOn).Select(v => v.GetLabel).ToList();

    /// <summary>
    /// The latest click wins. In the last case Never clears Milk, then None clears Never; in the
    /// fourth, Milk clears Never, and Bread joins Milk because ordinary options do not exclude each
    /// other.
    /// </summary>
    public static TheoryData<string[], string[]> ExclusionCases => new()
    {
        // clicks on a multiple choice with Never and None → options selected afterwards
        { ["Milk", "Bread", "None"], ["None"] },
        { ["None", "Milk"], ["Milk"] },
        { ["None", "Never"], ["Never"] },
        { ["Never", "Milk", "Bread"], ["Milk", "Bread"] },
        { ["Milk", "Never", "None"], ["None"] },
    };

    [Theory]
    [MemberData(nameof(ExclusionCases))]
    public void None_and_Never_exclude_every_other_option_of_a_multiple_choice(string[] clicks, string[] selected)
    {
        _app.Open(Of("Ad-hoc", Q(1, 1, 2, "What did you buy?", ["Milk", "Bread"], Extras(never: true, none: true))));

        foreach (var option in clicks) _app.Pick(option);

        // Read before Next, while the view is still active. The recorded answers must then be the
        // same labels in the same order.
        Assert.Equal(selected, Selected());
        _app.Next();
        Assert.Equal(selected, _app.Run.Answers[1].answerList.Select(a => a.answer));
        Assert.All(_app.Run.Answers[1].answerList, a => Assert.Equal((int)QuestionType.MultiChoice, a.quesType));
    }

    [Fact]
    public void A_single_choice_keeps_one_option_and_records_its_id()
    {
        _app.Open(Of("Ad-hoc", Q(1, 1, 1, "Which?", ["a", "b", "c"], Extras(none: true))));

        _app.Pick("a");
        _app.Pick("c");
        _app.Next();

        var entry = Assert.Single(_app.Run.Answers[1].answerList);
        // The id 13 belongs to "c", so id and text both have to follow the second pick, with
        // nothing left of "a".
        Assert.Equal((13, "c", "Which?", (int)QuestionType.SingleChoice), (entry.optionId, entry.answer, entry.question, entry.quesType));
    }

    /// <summary>
    /// Confirming an empty text still adds the hyphen, giving "Other-", while cancelling leaves the
    /// plain "Other". The empty answer in the last row stands for a recorded null.
    /// </summary>
    public static TheoryData<string?, string, string> OtherCases => new()
    {
        // text typed and confirmed (null: the popup cancelled), the label shown afterwards, the answer recorded
        { "abc", "Other-abc", "Other-abc" },
        { "", "Other-", "Other-" },
        { null, "Other", "" },
    };

    [Theory]
    [MemberData(nameof(OtherCases))]
    public void Other_asks_for_a_text_in_its_popup_confirmed_or_cancelled(string? typed, string label, string answer)
    {
        _app.Open(Of("Ad-hoc", Q(1, 1, 2, "Where?", ["Shop"], Extras(others: true)), Q(2, 2, 1, "Then?", ["x"])));

        _app.Pick("Other");
        // The pick alone opens the popup, before any text exists.
        Assert.True(_app.Host.IsShown<OthersOptionHandler>());
        _app.Host.ExpectText(CustomToggleHandler.OtherHeader);
        if (typed != null)
        {
            _app.Host.Type(OthersOptionHandler.InputName, typed);
            _app.Host.Click(OthersOptionHandler.OkButtonName);
        }
        else
        {
            _app.Host.Click(OthersOptionHandler.CancelButtonName);
        }
        _app.Host.Step();

        Assert.False(_app.Host.IsShown<OthersOptionHandler>());
        // Other stays selected even when its popup was cancelled; only the label and the recorded
        // answer differ.
        Assert.Equal([label], Selected());
        _app.Next();
        // A cancelled popup records null: no text was ever confirmed for this question.
        Assert.Equal(answer.Length == 0 ? null : answer, _app.Run.Answers[1].answerList.Single().answer);
    }

    [Fact]
    public void A_cancelled_Other_never_records_the_text_confirmed_for_another_question_and_reopens_with_an_empty_field()
    {
        _app.Open(Of("Ad-hoc",
            Q(1, 1, 1, "First", ["a"], Extras(others: true)),
            Q(2, 2, 1, "Second", ["b"], Extras(others: true))));
        _app.Pick("Other");
        // Confirmed for question 1 only. Both questions use the same kind of popup, so the text
        // could otherwise carry over into question 2.
        _app.Host.Type(OthersOptionHandler.InputName, "secret");
        _app.Host.Click(OthersOptionHandler.OkButtonName);
        _app.Next();

        _app.Pick("Other");
        // Checked while the popup is open and before Cancel, so it shows what the respondent would
        // see on reopening.
        Assert.Equal("", _app.Host.Popup<OthersOptionHandler>().Message.Text);
        _app.Host.Click(OthersOptionHandler.CancelButtonName);
        _app.Next();

        Assert.Equal("Other-secret", _app.Run.Answers[1].answerList.Single().answer);
        // Question 2 still has an entry, since Other is selected there, but its text is null and
        // not "Other-secret".
        Assert.Null(_app.Run.Answers[2].answerList.Single().answer);
    }

    [Fact]
    public void A_confirmed_Other_selected_again_reopens_its_popup()
    {
        _app.Open(Of("Ad-hoc", Q(1, 1, 2, "Where?", ["Shop"], Extras(others: true))));
        _app.Pick("Other");
        _app.Host.Type(OthersOptionHandler.InputName, "abc");
        _app.Host.Click(OthersOptionHandler.OkButtonName);

        // The option is now found by its new label. This first click switches it off, and only the
        // next one, which selects it again, brings the popup back.
        _app.Pick("Other-abc");
        Assert.Empty(Selected());
        _app.Pick("Other-abc");

        Assert.True(_app.Host.IsShown<OthersOptionHandler>());
    }

    [Fact]
    public void Auto_advance_moves_a_single_choice_on_as_soon_as_an_option_is_picked()
    {
        // Switched on before the questionnaire is opened, so it applies from the first pick.
        _app.Surveys.isAutoNextAllowed = true;
        _app.Open(Of("Ad-hoc", Q(1, 1, 1, "A", ["a"], mandatory: true), Q(2, 2, 2, "B", ["b", "c"])));

        _app.Pick("a");
        // Question 2 is reached without a call to Next.
        Assert.Equal(2, _app.ShownQuestionId);
        _app.Pick("b");
        // Question 2 is a multiple choice, where further options may follow, so a pick does not
        // move on.
        Assert.Equal(2, _app.ShownQuestionId);
    }
}
