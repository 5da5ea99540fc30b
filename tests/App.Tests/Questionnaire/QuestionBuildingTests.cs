/*
 * Checks how the survey handler turns questionnaire records into the questions of a run, and what
 * the respondent sees when a questionnaire or a hosted link cannot be opened. Records come from
 * the static helpers of Questionnaires and go either straight to Build, whose returned list is
 * compared, or through Open and _OpenSurvey, where the screens, alerts, browser and log are
 * checked. The theories take their rows from the table declared above each of them. All tests work
 * on the RunApp held in a field, whose session and handler carry state from the arranging lines to
 * the assertions.
 */
using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Questions;
using PanelDiary.App.Survey;
using static PanelDiary.App.Tests.Questionnaire.Questionnaires;

namespace PanelDiary.App.Tests.Questionnaire;

public sealed class QuestionBuildingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so session values, alerts and logs of one
    /// case cannot reach the next.
    /// </summary>
    private readonly RunApp _app = RunApp.Start();

    public void Dispose() => _app.Dispose();

    public static TheoryData<int[], int[]> OrderCases => new()
    {
        // sequences of questions 1, 2, 3 in the record → question ids in run order
        { [3, 1, 2], [2, 3, 1] },
        { [1, 1, 2], [1, 2, 3] },
        { [2, 1, 1], [2, 3, 1] },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void Questions_run_by_sequence_and_equal_sequences_keep_the_record_order(int[] sequences, int[] expectedIds)
    {
        // The id is the position in the record plus one, so [3, 1, 2] gives question 1 sequence 3,
        // question 2 sequence 1 and question 3 sequence 2, which run as 2, 3, 1. In [2, 1, 1]
        // questions 2 and 3 tie and keep their order ahead of question 1.
        var built = _app.Surveys.Build(Of("Ad-hoc", sequences.Select((s, i) => Q(i + 1, s, 1, "Q" + (i + 1), ["a"])).ToArray()));

        Assert.Equal(expectedIds, built.Select(q => q.QuestionId));
    }

    /// <summary>
    /// The rows put Other and Never one above the highest option sequence and None two above it,
    /// with the highest counted as at least 0: [1, 2, 3, 4] gives 5, 5 and 6, while [-3, -1] gives
    /// 1, 1 and 2. None keeps its distance when it is the only extra, so [1, 2] gives it 4, not 3.
    /// </summary>
    public static TheoryData<int, int[], string, string[]> ExtraCases => new()
    {
        // wire kind, record option sequences, validation → (text:sequence) of the options in list order
        { 2, [1, 2, 3, 4], Extras(others: true, never: true, none: true), ["a:1", "b:2", "c:3", "d:4", "Other:5", "Never:5", "None:6"] },
        { 1, [-3, -1], Extras(others: true, never: true, none: true), ["a:-3", "b:-1", "Other:1", "Never:1", "None:2"] },
        { 1, [1, 2], Extras(none: true), ["a:1", "b:2", "None:4"] },
        { 2, [1, 2], "{}", ["a:1", "b:2"] },
        // The extras belong to the choice kinds only.
        { 5, [1, 2], Extras(others: true, none: true), ["a:1", "b:2"] },
    };

    [Theory]
    [MemberData(nameof(ExtraCases))]
    public void Choice_questions_get_Other_Never_and_None_after_their_options_with_the_first_options_id(
        int wireKind, int[] sequences, string validation, string[] expected)
    {
        var question = Q(5, 1, wireKind, "Which?", validation: validation);
        // Replaces the default option that Q adds. Ids start at 100, so an extra that borrows the
        // first option's id can be told from one that borrows the last's.
        question.trnQuestionOptions = sequences.Select((s, i) => Option(100 + i, s, ((char)('a' + i)).ToString())).ToList();

        var built = Assert.Single(_app.Surveys.Build(Of("Ad-hoc", question)));

        Assert.Equal(expected, built.Options!.Select(o => o.OptionDesc + ":" + o.OptionSequence));
        // Skipping the record's own options leaves the extras. In the rows without extras nothing
        // is left and this passes, so there the comparison above carries the test.
        Assert.All(built.Options!.Skip(sequences.Length), o => Assert.Equal(100, o.id));
    }

    public static TheoryData<int, bool?, int?> OptionListCases => new()
    {
        // wire kind, record's option list (null absent, false empty, true one option) → built option count (null: no list)
        { 3, false, null }, { 10, false, null }, { 3, true, 1 },
        { 5, false, 0 }, { 4, false, 0 }, { 6, null, null }, { 8, false, 0 },
        { 1, false, 0 }, { 2, true, 1 },
    };

    [Theory]
    [MemberData(nameof(OptionListCases))]
    public void Each_kind_keeps_or_leaves_out_an_empty_option_list_as_its_builder_says(int wireKind, bool? options, int? expected)
    {
        var question = Q(5, 1, wireKind, "Text");
        // Q fills in one option when none is given, so the list has to be set here to get the
        // absent and the empty case.
        question.trnQuestionOptions = options switch { null => null, false => new(), true => [Option(51, 1, "x")] };

        var built = Assert.Single(_app.Surveys.Build(Of("Ad-hoc", question)));

        // The count is null when there is no list and 0 when the list is empty, which keeps the
        // two outcomes apart.
        Assert.Equal(expected, built.Options?.Count);
        Assert.Equal(QuestionKinds.TryGetQuestionType(wireKind, out var kind) ? kind : default, built.QuestionType);
    }

    [Fact]
    public void Texts_come_in_the_project_language_and_otherwise_from_the_first_translation()
    {
        var question = Q(5, 1, 1, "unused", mandatory: true);
        question.ismandatory = 1;
        // German stands first, so taking simply the first translation would give "Wie?". The
        // second English text shows that the first match in the project language wins.
        question.questionDescTranslationList =
        [
            new QuestionDescTranslationList { languageId = German, questionDesc = "Wie?" },
            new QuestionDescTranslationList { languageId = English, questionDesc = "How?" },
            new QuestionDescTranslationList { languageId = English, questionDesc = "How, again?" },
        ];
        // These options have no English text, which forces the fall back to the first translation.
        question.trnQuestionOptions = [Option(51, 1, "Gut", German), Option(52, 2, "Schlecht", German)];
        var optional = Q(6, 2, 1, "Other one");
        // The value 2 must come out as optional, so a test for "not zero" in the builder would
        // break this.
        optional.ismandatory = 2;

        var built = _app.Surveys.Build(Of("Ad-hoc", question, optional));

        Assert.Equal("How?", built[0].QuestionDesc);
        Assert.Equal(["Gut", "Schlecht"], built[0].Options!.Select(o => o.OptionDesc));
        Assert.True(built[0].IsMandatory);
        Assert.False(built[1].IsMandatory);
        // Build also sets the session's survey type from the questionnaire's type, here "Ad-hoc".
        Assert.Equal(UserInfo.SurveyType.Adhoc, _app.Session.CurrentSurveyType);
    }

    /// <summary>
    /// One row for each cause: a wire kind without a builder, a validation text that is valid JSON
    /// but an array, and a questionnaire type that is not known. The last column is a part of the
    /// reason that BuildFailed must report.
    /// </summary>
    public static TheoryData<string, TrnQuestion, string> FailureCases => new()
    {
        { "Ad-hoc", Q(5, 1, 11, "Unknown kind"), "not implemented" },
        { "Ad-hoc", Q(5, 1, 1, "List validation", validation: "[]"), "not an object" },
        { "Weekly", Q(5, 1, 1, "Unknown type"), "no survey kind" },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void A_questionnaire_that_cannot_be_built_opens_no_run_and_says_why(string type, TrnQuestion question, string reason)
    {
        string? failure = null;
        // Subscribed before Open, because the failure is raised while the questions are being
        // built.
        _app.Surveys.BuildFailed += m => failure = m;

        // The question with id 4 has sequence 0 and can be built, so the run must be refused as a
        // whole and not start with the part that works.
        Assert.False(_app.Open(Of(type, Q(4, 0, 1, "Fine", ["a"]), question)));

        Assert.False(_app.Host.IsShown<SurveyScreen>());
        Assert.Contains(reason, failure);
        // The respondent is told; the reason itself stays in the log.
        Assert.True(_app.Host.IsShown<AlertMessageOne>());
        var alert = _app.Host.Services.Popups!.GetPanel<AlertMessageOne>()!;
        Assert.Equal(AppTexts.Get(TextKeys.SurveyCannotOpen), alert.BodyText);
        Assert.DoesNotContain(reason, alert.BodyText);
    }

    /// <summary>
    /// The mark is b=1 when the product was found or picked from the history, and b=2 when neither
    /// holds. The last row has "http" in its path and query too, and those must come through
    /// unchanged.
    /// </summary>
    public static TheoryData<string, bool, bool, string> HostedLinkCases => new()
    {
        // link, product found, picked from the history → address opened
        { "http://127.0.0.1:9/s?id=1", false, false, "http://127.0.0.1:9/s?id=1&b=2" },
        { "http://127.0.0.1:9/s?id=1", true, false, "http://127.0.0.1:9/s?id=1&b=1" },
        { "http://127.0.0.1:9/s?id=1", false, true, "http://127.0.0.1:9/s?id=1&b=1" },
        { "https://127.0.0.1:9/http-survey?x=http", false, false, "https://127.0.0.1:9/http-survey?x=http&b=2" },
    };

    [Theory]
    [MemberData(nameof(HostedLinkCases))]
    public void A_hosted_survey_opens_its_link_in_the_in_app_browser_with_the_product_mark(string link, bool found, bool history, string opened)
    {
        _app.Surveys._SetSurveyData(new SurveyUIData { hyperLink = link, isInternal = 0 });
        _app.Surveys.IsUsingBarcodeHistory(history);
        // Set to true first, so that the False asserted below proves that opening a hosted survey
        // clears it.
        _app.Session.SetInternalSurveyValue(true);

        _app.Host.Loop.Execute(() => _app.Surveys._OpenSurvey(found));

        var browser = _app.Host.Services.Device.Browser;
        Assert.True(browser.IsOpen);
        Assert.Equal(opened, browser.Address);
        Assert.False(_app.Session.isInternalSurvey);
        Assert.Equal(found, _app.Surveys.wasBarcodeFound);
        browser.Close();
    }

    /// <summary>
    /// An empty link, one in which no valid scheme can be read, and one whose scheme is neither
    /// http nor https.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("httpF//127.0.0.1:9/s?id=1")]
    [InlineData("ftp://127.0.0.1/s")]
    public void A_hosted_survey_whose_link_cannot_be_opened_opens_nothing_and_says_so(string link)
    {
        _app.Surveys._SetSurveyData(new SurveyUIData { hyperLink = link, isInternal = 0 });

        _app.Host.Loop.Execute(() => _app.Surveys._OpenSurvey(false));

        Assert.False(_app.Host.Services.Device.Browser.IsOpen);
        Assert.True(_app.Host.IsShown<AlertMessageOne>());
        Assert.Equal(AppTexts.Get(TextKeys.SurveyCannotOpen), _app.Host.Services.Popups!.GetPanel<AlertMessageOne>()!.BodyText);
        Assert.Contains(_app.Host.Logs, l => l.Message.Contains("has no address to open", StringComparison.Ordinal));
    }
}
