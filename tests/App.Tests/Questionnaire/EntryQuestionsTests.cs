/*
 * Runs small questionnaires built in memory and checks how entry questions treat input: bounds and
 * leading zeros of numbers, suggestions under a text field, keyboard handling, and the day a date
 * question takes. A test opens a questionnaire on the run screen, types or clicks, and moves on
 * with Next or Enter. It then compares the alert, the question shown and the entry in the run's
 * answers. Moving on is part of what is tested, because Next both records an answer and decides
 * whether the question may be left. Tests that depend on the date start an app of their own with a
 * fixed clock.
 */
using PanelDiary.App.Location;
using PanelDiary.App.Questions;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.UI;
using static PanelDiary.App.Tests.Questionnaire.Questionnaires;

namespace PanelDiary.App.Tests.Questionnaire;

/// <summary>Free text, date, number and free text with suggestions, answered on the run screen as a respondent does.</summary>
public sealed class EntryQuestionsTests : IDisposable
{
    private const string Field = EntryQuestionView.AnswerFieldName;
    /// <summary>
    /// Type ids as the questionnaire data states them. Recorded entries are compared with the
    /// QuestionType members instead, so the two must agree.
    /// </summary>
    private const int OpenText = 3, Date = 4, AutoSuggest = 8, Numeric = 10;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so answers and alerts do not
    /// carry over from one case to the next.
    /// </summary>
    private readonly RunApp _app = RunApp.Start();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Gives the validation text that a question carries as JSON. Both values are integers, so
    /// nothing needs escaping.
    /// </summary>
    private static string Bounds(int min, int max) => "{\"settings\":{\"minValue\":" + min + ",\"maxValue\":" + max + "}}";

    /// <summary>The answer field of the question shown.</summary>
    private InputField AnswerField => ((TextEntryQuestionView)_app.Run.ActiveView!).InputField;

    /// <summary>
    /// Null means that the question has no entry at all, which differs from an entry with an empty
    /// answer. A question recorded with no answer or with several fails in Assert.Single.
    /// </summary>
    private QuestionAnswerList.AnswerList? Recorded(int questionId) =>
        _app.Run.Answers.TryGetValue(questionId, out var data) ? Assert.Single(data.answerList) : null;

    /// <summary>
    /// Reads the suggestions from whichever view is active, including those scrolled out of sight.
    /// Another kind of question throws, so an empty list means that nothing matched and not that
    /// the wrong question is shown.
    /// </summary>
    private List<string> Suggested() => _app.Run.ActiveView switch
    {
        AutoSuggestView view => view.Suggestions.ShownItems.Select(i => i.m_Text.Text).ToList(),
        OpenTextView view => view.Suggestions.ShownItems.Select(i => i.m_Text.Text).ToList(),
        _ => throw new InvalidOperationException("no suggestions on " + _app.Run.ActiveView),
    };

    /// <summary>
    /// In these rows the bounds take effect where neither is 0: 11 is refused under 1 and 10, while
    /// 500 passes under 0 and 10, and -3 under 5 and 0. The limits of a 32-bit integer remain, so
    /// 2147483647 is recorded and -2147483649 is refused.
    /// </summary>
    public static TheoryData<int, int, bool, string, string?, string?> NumericCases => new()
    {
        // bounds, mandatory, typed → the alert's body (null: none), the answer recorded (null: nothing, the question stays)
        { 1, 10, true, "11", "The entered answer is not within the range 1 - 10 ", null },
        { 1, 10, true, "0", "The entered answer is not within the range 1 - 10 ", null },
        { 1, 10, true, "-4", "The entered answer is not within the range 1 - 10 ", null },
        { 1, 10, true, "10", null, "10" },
        { 1, 10, true, "1", null, "1" },
        { 0, 10, true, "500", null, "500" },
        { 5, 0, true, "-3", null, "-3" },
        { 0, 0, true, "3000000000", "The entered answer is out of range", null },
        { 0, 0, true, "2147483647", null, "2147483647" },
        { 0, 0, true, "-2147483648", null, "-2147483648" },
        { 0, 0, true, "-2147483649", "The entered answer is out of range", null },
        { 0, 0, true, "99999999999999999999", "The entered answer is out of range", null },
        // A sign alone is no number.
        { 0, 0, false, "-", "The entered answer is out of range", null },
        { 1, 10, false, "+", "The entered answer is out of range", null },
        // Leading zeros go when the value is not 0; a sign in front keeps them.
        { 1, 20, true, "007", null, "7" },
        { 1, 20, true, "0010", null, "10" },
        { 0, 0, true, "000", null, "000" },
        { 0, 0, true, "-07", null, "-07" },
        { 0, 0, true, "+07", null, "+07" },
        // Letters cannot be typed: the field stays empty.
        { 0, 0, false, "abc", null, "" },
        { 1, 10, false, "", null, "" },
    };

    [Theory]
    [MemberData(nameof(NumericCases))]
    public void A_number_is_checked_against_the_bounds_when_Next_records_it(int min, int max, bool mandatory, string typed, string? alert, string? recorded)
    {
        _app.Open(Of("Ad-hoc", Q(1, 1, Numeric, "How many?", validation: Bounds(min, max), mandatory: mandatory), Q(2, 2, OpenText, "Why?")));
        // Taken before Next because AnswerField follows the active view; after an accepted answer
        // it would give the field of question 2.
        var field = AnswerField;
        if (typed.Length > 0) _app.Host.Type(Field, typed);

        _app.Next();

        // The field keeps the text as typed even where the record differs: 007 stays in the field
        // while 7 is recorded.
        Assert.Equal(typed == "abc" ? "" : typed, field.Text);
        if (alert == null) Assert.False(_app.Host.AlertOne.IsActive, _app.Host.Describe());
        else Assert.Equal(("Error", alert), (_app.Host.AlertOne.HeaderText, _app.Host.AlertOne.BodyText));
        var entry = Recorded(1);
        Assert.Equal(recorded, entry?.answer);
        // The option id is the question id with a 1 after it, so question 1 records 11.
        if (entry != null) Assert.Equal((11, (int)QuestionType.Numeric, "How many?"), (entry.optionId, entry.quesType, entry.question));
        // A refused number leaves no entry and the first question stays. An empty answer to an
        // optional question is an entry, and the run goes on to question 2.
        Assert.Equal(recorded == null ? 1 : 2, _app.ShownQuestionId);
    }

    [Fact]
    public void A_mandatory_number_left_empty_warns_and_stays()
    {
        _app.Open(Of("Ad-hoc", Q(1, 1, Numeric, "How many?", validation: Bounds(1, 10), mandatory: true), Q(2, 2, OpenText, "Why?")));

        _app.Next();

        Assert.Equal((QuestionView.MandatoryHeaderFallback, QuestionView.MandatoryBodyFallback), (_app.Host.AlertOne.HeaderText, _app.Host.AlertOne.BodyText));
        Assert.Equal(1, _app.ShownQuestionId);
        // The warning does not keep the empty text from being recorded, whereas a number out of
        // range leaves no entry.
        Assert.Equal("", Recorded(1)!.answer);
    }

    [Fact]
    public void An_optional_number_emptied_after_an_out_of_range_entry_moves_on_only_once_shown_again_or_given_a_valid_value()
    {
        // The choice question in front gives the number question something to go back to, which is
        // how it gets shown again.
        _app.Open(Of("Ad-hoc", Q(1, 1, 1, "First", ["a"]), Q(2, 2, Numeric, "How many?", validation: Bounds(1, 10)), Q(3, 3, OpenText, "Why?")));
        _app.Next();
        _app.Host.Type(Field, "11");
        _app.Next();
        _app.Host.Click(AlertMessageOne.CloseButtonName);
        _app.Host.Host.ClearText(Field);

        // Emptied, Next records the empty text but the refused entry still holds the question, without an alert.
        _app.Next();
        Assert.Equal(2, _app.ShownQuestionId);
        Assert.False(_app.Host.AlertOne.IsActive);
        Assert.Equal("", Recorded(2)!.answer);

        // Shown again, it moves on.
        _app.Back();
        _app.Next();
        Assert.Equal(2, _app.ShownQuestionId);
        _app.Next();
        Assert.Equal(3, _app.ShownQuestionId);

        // And a valid value after a refused one moves on at once.
        _app.Back();
        // The field is empty on return, like the answer last recorded, so 12 is the whole entry
        // and lies above the upper bound of 10.
        _app.Host.Type(Field, "12");
        _app.Next();
        _app.Host.Click(AlertMessageOne.CloseButtonName);
        _app.Host.Host.ClearText(Field);
        _app.Host.Type(Field, "9");
        _app.Next();
        Assert.Equal(3, _app.ShownQuestionId);
        Assert.Equal("9", Recorded(2)!.answer);
    }

    /// <summary>
    /// Words match from their beginning and without regard to case, so t finds both Tea and tea.
    /// Words that differ just in case stay separate, and a word typed in full still suggests
    /// itself.
    /// </summary>
    public static TheoryData<string, string, string[]> SuggestionCases => new()
    {
        // word list, typed → suggestions shown, in order
        { "Tea,Coffee,tea", "t", ["Tea", "tea"] },
        { "Tea,Coffee,tea", "co", ["Coffee"] },
        { "Tea,Coffee,tea", "TE", ["Tea", "tea"] },
        { "Tea,Coffee,tea", "tea", ["Tea", "tea"] },
        { "Tea,Coffee,tea", "x", [] },
        { "Tea,Coffee,tea", "teas", [] },
        // Pieces are kept as they are: a blank after the comma is part of the word.
        { "Tea, Coffee", "c", [] },
        { "Tea, Coffee", " c", [" Coffee"] },
        // More matches than the five items made in advance.
        { "a7,a3,a1,a6,a2,a5,a4,b1", "a", ["a1", "a2", "a3", "a4", "a5", "a6", "a7"] },
    };

    /// <summary>
    /// The full list is compared first, then the part on screen. With seven matches a1 to a6 must
    /// be visible and a7 must not; with six or fewer the two lists are the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(SuggestionCases))]
    public void Typing_shows_the_words_that_begin_with_it_in_text_order(string words, string typed, string[] shown)
    {
        _app.Open(Of("Ad-hoc", Q(1, 1, AutoSuggest, "What do you drink?", [words])));

        _app.Host.Type(Field, typed);

        Assert.Equal(shown, Suggested());
        // Six are seen at once; the list scrolls to the others.
        Assert.Equal(shown.Take(AutoSuggestionHandler.VisibleItems), shown.Where(_app.Host.VisibleTexts.Contains));
    }

    [Fact]
    public void Down_past_the_last_suggestion_seen_scrolls_it_into_view_and_Enter_takes_it()
    {
        _app.Open(Of("Ad-hoc", Q(1, 1, AutoSuggest, "Which?", ["a1,a2,a3,a4,a5,a6,a7,a8"])));
        _app.Host.Type(Field, "a");
        Assert.DoesNotContain("a8", _app.Host.VisibleTexts);

        // The first Down reaches the first suggestion, so eight presses are needed to arrive at
        // a8, two beyond the six that are seen at once.
        for (var i = 0; i < 8; i++) _app.Host.Host.PressKey(Key.Down);
        _app.Host.Step();
        Assert.Contains("a8", _app.Host.VisibleTexts);
        // With a1 gone from view the list has scrolled; had it merely grown, both ends would be
        // visible.
        Assert.DoesNotContain("a1", _app.Host.VisibleTexts);
        _app.Host.Host.PressEnter();

        Assert.Equal("a8", AnswerField.Text);
        // Taking a suggestion filters by the new text, and a8 is the one word that begins with a8.
        Assert.Equal(["a8"], Suggested());
    }

    [Fact]
    public void What_is_typed_before_the_word_list_arrives_gets_its_suggestions_once_it_does()
    {
        // The first question is free text because Enter in its field acts as Next. That lets the
        // change of question and the letter fall into a single frame.
        _app.Open(Of("Ad-hoc", Q(1, 1, OpenText, "First"), Q(2, 2, AutoSuggest, "What do you drink?", ["Tea,Coffee,tea"])));

        // Next and the letter in one frame: the list is taken a frame after the question appears.
        _app.Host.Host.RunFrame(InputEvent.KeyDown(Key.Enter), InputEvent.Char('c'));
        Assert.Equal((2, "c"), (_app.ShownQuestionId, AnswerField.Text));
        _app.Host.Step();

        Assert.Equal(["Coffee"], Suggested());
    }

    [Fact]
    public void A_suggestion_pressed_fills_the_field_filters_again_and_is_recorded()
    {
        _app.Open(Of("Ad-hoc", Q(1, 1, AutoSuggest, "What do you drink?", ["Tea,Coffee,tea"]), Q(2, 2, OpenText, "Why?")));
        _app.Host.Type(Field, "c");

        _app.Pick("Coffee");

        Assert.Equal("Coffee", AnswerField.Text);
        // Pressing a suggestion must leave the keyboard with the field, so that typing can go on
        // without another click.
        Assert.True(AnswerField.IsFocused);
        Assert.Equal(["Coffee"], Suggested());
        // Emptied: no suggestion.
        _app.Host.Host.ClearText(Field);
        Assert.Empty(Suggested());
        _app.Host.Type(Field, "Coffee");
        _app.Next();
        var entry = Recorded(1)!;
        Assert.Equal(("Coffee", 11, (int)QuestionType.AutoSuggest, "What do you drink?"), (entry.answer, entry.optionId, entry.quesType, entry.question));
    }

    /// <summary>
    /// The first Down takes the first suggestion, and further ones stop at the last: three presses
    /// over two words still give tea. Up from the first leaves the list again. Enter then acts as
    /// Next when no suggestion is reached; otherwise it fills the field and the question stays.
    /// </summary>
    public static TheoryData<Key[], string, int> SuggestionKeys => new()
    {
        // keys after typing "t" over Tea and tea, then Enter → the field's text, the question shown
        { [], "t", 2 },
        { [Key.Down], "Tea", 1 },
        { [Key.Down, Key.Down], "tea", 1 },
        { [Key.Down, Key.Down, Key.Down], "tea", 1 },
        { [Key.Down, Key.Up], "t", 2 },
        { [Key.Up], "t", 2 },
    };

    [Theory]
    [MemberData(nameof(SuggestionKeys))]
    public void Up_and_Down_move_through_the_suggestions_and_Enter_takes_the_one_reached_else_goes_on(Key[] keys, string text, int shownQuestion)
    {
        _app.Open(Of("Ad-hoc", Q(1, 1, AutoSuggest, "What do you drink?", ["Tea,Coffee,tea"]), Q(2, 2, OpenText, "Why?")));
        _app.Host.Type(Field, "t");

        foreach (var key in keys) _app.Host.Host.PressKey(key);
        _app.Host.Host.PressEnter();

        Assert.Equal(shownQuestion, _app.ShownQuestionId);
        // Once the run has moved on, AnswerField belongs to question 2, so the text of question 1
        // is read from its recorded answer.
        if (shownQuestion == 1) Assert.Equal(text, AnswerField.Text);
        else Assert.Equal(text, Recorded(1)!.answer);
    }

    [Fact]
    public void Free_text_is_recorded_as_typed_and_Enter_in_its_field_is_Next()
    {
        _app.Open(Of("Ad-hoc", Q(1, 1, OpenText, "Where?", mandatory: true), Q(2, 2, OpenText, "Why?"), Q(3, 3, Numeric, "How many?")));

        // Shown, its field takes the keyboard at once.
        Assert.True(AnswerField.IsFocused);
        _app.Host.Host.PressEnter();
        Assert.Equal((QuestionView.MandatoryHeaderFallback, 1), (_app.Host.AlertOne.HeaderText, _app.ShownQuestionId));
        _app.Host.Click(AlertMessageOne.CloseButtonName);
        _app.Host.Type(Field, "  Corner shop, 2nd floor ");
        _app.Host.Host.PressEnter();
        Assert.Equal(2, _app.ShownQuestionId);
        Assert.True(AnswerField.IsFocused);
        // Question 2 is optional, so Enter on its empty field records an empty answer and goes on.
        _app.Host.Host.PressEnter();

        var typed = Recorded(1)!;
        // The blanks at both ends are part of the answer and must not be trimmed.
        Assert.Equal(("  Corner shop, 2nd floor ", 11, (int)QuestionType.OpenText, "Where?"), (typed.answer, typed.optionId, typed.quesType, typed.question));
        Assert.Equal("", Recorded(2)!.answer);
        Assert.Equal(3, _app.ShownQuestionId);
    }

    [Fact]
    public void A_location_question_suggests_the_confirmed_places_and_no_other_free_text_does()
    {
        // The path comes from the app's own service, so the file written here lies where the app
        // looks for it. Its folder is created first because WriteAllText does not create one.
        var file = _app.Host.Services.Location.LocationFilePath(LocationServices.fileName, out var path);
        Assert.NotEmpty(file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, StoreJson.Serialize(new LocationData
        {
            syncedLocationDetails = [new GeoLocation { locationDesc = "Market Hall" }, new GeoLocation { locationDesc = "Mall West" }],
            notSyncedLocationDetails = [new GeoLocation { locationDesc = "Metro" }],
        }));
        _app.Open(Of("Ad-hoc",
            Q(1, 1, OpenText, "Where did you shop?", validation: "{\"settings\":{\"isLocationRelated\":true}}"),
            Q(2, 2, OpenText, "Anything else?")));

        _app.Host.Type(Field, "m");
        // Metro also begins with m but stands in the list of places not synced, so it is not
        // suggested. The two others appear in text order, the reverse of their order in the file.
        Assert.Equal(["Mall West", "Market Hall"], Suggested());
        _app.Pick("Market Hall");
        _app.Next();
        Assert.Equal("Market Hall", Recorded(1)!.answer);

        // The same letter on a question without the location setting must find nothing, although
        // the places are still on disk.
        _app.Host.Type(Field, "m");
        Assert.Empty(Suggested());
    }

    [Fact]
    public void A_date_question_reached_after_midnight_shows_and_records_the_new_day()
    {
        // The clock starts one minute before midnight and is moved on while question 1 is shown.
        // The date question must take its day when it is reached, not when the survey was opened.
        using var app = RunApp.Start(new DateTimeOffset(2026, 12, 24, 23, 59, 0, TimeSpan.Zero));
        app.Open(Of("Ad-hoc", Q(1, 1, OpenText, "First"), Q(2, 2, Date, "When?")));

        app.Host.Advance(120);
        app.Next();

        Assert.Contains("25", app.Host.VisibleTexts);
        app.Next();
        Assert.Equal("25-12-2026", Assert.Single(app.Run.Answers[2].answerList).answer);
    }

    /// <summary>
    /// Day-n counts cells of a grid whose weeks begin on Sunday, so the empty cells before the 1st
    /// are subtracted. April 2021 starts in the fifth cell: cell 34 less 4 is the 30th. Dates are
    /// recorded as day-month-year without leading zeros, as in 5-3-2021.
    /// </summary>
    public static TheoryData<string, string[], string> DateCases => new()
    {
        // the day's local date and time, what is clicked → the date recorded
        { "2021-03-05T09:00:00+00:00", [], "5-3-2021" },
        { "2026-12-24T23:30:00+00:00", [], "24-12-2026" },
        // December 2026 starts on a Tuesday (its 1st in the third cell), November 2026 on a Sunday, April 2021 on a Thursday.
        { "2026-12-24T09:00:00+00:00", [UpdateInputField.CalendarButtonName, "Day-3"], "1-12-2026" },
        { "2026-12-24T09:00:00+00:00", [UpdateInputField.CalendarButtonName, Schedule.Calendar.BackMonthButtonName, "Day-7"], "7-11-2026" },
        { "2021-03-05T09:00:00+00:00", [UpdateInputField.CalendarButtonName, Schedule.Calendar.ForwardMonthButtonName, "Day-34"], "30-4-2021" },
    };

    [Theory]
    [MemberData(nameof(DateCases))]
    public void A_date_question_records_the_day_shown_today_unless_another_was_picked(string now, string[] clicks, string recorded)
    {
        using var app = RunApp.Start(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        app.Open(Of("Ad-hoc", Q(1, 1, Date, "When?", mandatory: true), Q(2, 2, OpenText, "Why?")));

        // With no clicks the calendar is never opened, and Next alone must record today's date,
        // even for a mandatory question.
        foreach (var name in clicks) app.Host.Click(name);
        app.Next();

        Assert.Equal(2, app.ShownQuestionId);
        var entry = Assert.Single(app.Run.Answers[1].answerList);
        Assert.Equal((recorded, 11, (int)QuestionType.Date, "When?"), (entry.answer, entry.optionId, entry.quesType, entry.question));
    }
}
