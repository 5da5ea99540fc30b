/*
 * Compares the JSON text of a composed survey submission, character by character, with texts put
 * together from shared pieces. The main theory feeds the same answers, times and counts to
 * SurveySubmission.Compose for different survey types, so the differences between the rows show
 * which members a type carries. The app is started with a fixed time zone before composing,
 * because the creation time is written with its offset. Two further tests cover the step from a
 * run's answers to answer records.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Products;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Testing;
using static PanelDiary.App.Survey.QuestionAnswerList;

namespace PanelDiary.App.Tests.Survey;

public class SubmissionTests
{
    /// <summary>
    /// A custom zone of 330 minutes without daylight saving gives the +05:30 in the expected texts,
    /// whatever zones the machine has installed.
    /// </summary>
    private static readonly TimeZoneInfo _zone = TimeZoneInfo.CreateCustomTimeZone("Panel+05:30", TimeSpan.FromMinutes(330), "Panel", "Panel");

    // What every case shares: the session's identities and the survey timer's times. Texts are written with ' for ".
    private static readonly string Head = _J("{'projectId':101,'respondentId':7,'questionnaireId':202,'startedAt':1773480000000,'fileCreatedAt':'2026-03-14T15:10:00.1230000+05:30','completedAt':1773480600000,");
    /// <summary>
    /// The letter é and the signs &amp;, &lt;, &gt; and + stand unescaped, which the default
    /// encoder of System.Text.Json would not do. quesType carries the QuestionType number, so a
    /// single choice is 0. Question 2023 has no entries but keeps its record with an empty list.
    /// </summary>
    private static readonly string Answers = _J("'questionAnswerList':[{'questionId':2012,'answerList':[{'optionId':20121,'quesType':0,'answer':'Other-Café & <Bar> +1','question':'When did you shop?'}]},"
        + "{'questionId':2028,'answerList':[{'optionId':20281,'quesType':7,'answer':'','question':null}]},{'questionId':2023,'answerList':[]}],");
    /// <summary>
    /// Must match what _Milk builds: its four image bytes appear as base64. catalogSourceId,
    /// createdBy, createdOn and triggerSurveyBarcodeId are not set there, so their values here are
    /// the defaults of the record.
    /// </summary>
    private static readonly string Product = _J("{'attemptedSequenceId':7,'barcodeImage':'iVBORw==','barcodeNo':'4006381333931','brandName':'Bergquell fresh whole milk 3.5 %','catalogSourceId':1,"
        + "'categoryName':'Whole milk 1 l','createdBy':0,'createdOn':0,'inputSourceType':1,'productSequence':4,'projectId':101,'triggerSurveyBarcodeId':0,'triggerSurveyId':1003,'userId':7}");

    /// <summary>
    /// Compose gets completedCount 6 and product sequence 4 in all rows. Diary and occasion turn
    /// the count into attempt 7, ad-hoc and demography always write 1, and a session without a type
    /// writes no attempt. Demography also replaces sequence 4 with 1. The product is written for
    /// the diary only; elsewhere it is null even when one was given. yesterdaysTriggerSurveyId
    /// appears only for an occasion that is the same as yesterday's, so the flag set in the last
    /// row leaves no trace.
    /// </summary>
    public static TheoryData<string, UserInfo.SurveyType, int, bool, bool, bool, string> Cases => new()
    {
        // case, survey type, trigger id, internal survey, product given, same occasion as yesterday, the submission text
        { "diary with its product", UserInfo.SurveyType.Diary, 1003, true, true, false,
            Head + _J("'productSequence':4,'attemptedSequenceId':7,'triggerSurveyId':1003,") + Answers + _J("'SurveyType':1,'attemptedStatus':'Completed','inProgress':false,'triggerSurveyBarcode':") + Product + "}" },
        { "diary gone on without scanning", UserInfo.SurveyType.Diary, 1003, true, false, false,
            Head + _J("'productSequence':4,'attemptedSequenceId':7,'triggerSurveyId':1003,") + Answers + _J("'SurveyType':1,'attemptedStatus':'Completed','inProgress':false,'triggerSurveyBarcode':null}") },
        { "ad-hoc: attempt 1 whatever the count, no product", UserInfo.SurveyType.Adhoc, 2001, false, true, false,
            Head + _J("'productSequence':4,'attemptedSequenceId':1,'triggerSurveyId':2001,") + Answers + _J("'SurveyType':2,'inProgress':false,'triggerSurveyBarcode':null}") },
        { "demography: product sequence and attempt 1, no trigger", UserInfo.SurveyType.Demography, 0, false, false, false,
            Head + _J("'productSequence':1,'attemptedSequenceId':1,") + Answers + _J("'SurveyType':3,'inProgress':false,'triggerSurveyBarcode':null}") },
        { "occasion the same as yesterday", UserInfo.SurveyType.Occasion, 1003, true, false, true,
            Head + _J("'productSequence':4,'attemptedSequenceId':7,'triggerSurveyId':1003,") + Answers
                + _J("'SurveyType':4,'attemptedStatus':'Completed','inProgress':false,'triggerSurveyBarcode':null,'isSameAsYesterdaysOccasion':true,'yesterdaysTriggerSurveyId':1001}") },
        { "occasion of its own", UserInfo.SurveyType.Occasion, 1003, true, true, false,
            Head + _J("'productSequence':4,'attemptedSequenceId':7,'triggerSurveyId':1003,") + Answers
                + _J("'SurveyType':4,'attemptedStatus':'Completed','inProgress':false,'triggerSurveyBarcode':null,'isSameAsYesterdaysOccasion':false}") },
        { "no survey type: no attempt member", UserInfo.SurveyType.None, 0, false, true, true,
            Head + _J("'productSequence':4,") + Answers + _J("'SurveyType':5,'inProgress':false,'triggerSurveyBarcode':null}") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_submission_is_written_with_its_members_in_order_and_only_those_its_kind_carries(string @case, UserInfo.SurveyType type,
        int triggerId, bool isInternal, bool withProduct, bool sameOccasion, string expected)
    {
        // Has to come before Compose: the DateTime passed below carries no offset of its own, and
        // the expected text needs the one of this zone.
        using var app = TestApp.Start(new TestAppOptions { LocalTimeZone = _zone });
        var session = new UserInfo { ProjectId = 101, RespondantId = 7, QuestionnaireId = 202, TriggerSurveyId = triggerId, isInternalSurvey = isInternal };
        session.SetSurveyType(type);

        // The 123 milliseconds come out as .1230000, since the fraction is written with seven
        // digits. Start and completion stay plain millisecond numbers.
        var submission = SurveySubmission.Compose(session, 1773480000000, new DateTime(2026, 3, 14, 15, 10, 0, 123), 1773480600000,
            QuestionAnswerList.ListFrom(_RunAnswers()), prodSequence: 4, completedCount: 6, inProgress: false,
            withProduct ? _Milk() : null, sameOccasion, oldTriggerId: 1001);
        var text = submission.ToJson();

        // Both full texts go into the message, as they are long and differ in small places.
        Assert.True(expected == text, @case + "\nexpected " + expected + "\nwritten  " + text);
        // The answer file reads back what was written.
        Assert.Equal(text, StoreJson.Deserialize<SurveySubmission>(text)!.ToJson());
    }

    [Fact]
    public void A_run_without_answers_submits_an_empty_answer_list()
    {
        using var app = TestApp.Start(new TestAppOptions { LocalTimeZone = _zone });
        var session = new UserInfo { ProjectId = 102, RespondantId = 7, QuestionnaireId = 204 };
        session.SetSurveyType(UserInfo.SurveyType.Demography);

        // A null run becomes an empty list, so questionAnswerList is written as [] and not as
        // null. The completed count of 0 still gives attempt 1, as for any demography.
        var text = SurveySubmission.Compose(session, 10, new DateTime(2026, 3, 14, 15, 10, 0), 20, QuestionAnswerList.ListFrom(null),
            1, 0, false, null, false, 0).ToJson();

        Assert.Equal("""{"projectId":102,"respondentId":7,"questionnaireId":204,"startedAt":10,"fileCreatedAt":"2026-03-14T15:10:00.0000000+05:30","completedAt":20,"productSequence":1,"attemptedSequenceId":1,"questionAnswerList":[],"SurveyType":3,"inProgress":false,"triggerSurveyBarcode":null}""",
            text);
    }

    [Fact]
    public void An_answer_record_takes_the_entry_list_of_its_answer_data_and_the_run_order_is_kept()
    {
        // The same answer data is used for questions 30 and 20, with an empty one between them.
        var data = new AnswerData(new List<AnswerList> { new(11, QuestionType.Rate, "4", "How good?") });
        var answers = new List<KeyValuePair<int, AnswerData>> { new(30, data), new(10, new AnswerData()), new(20, data) };

        var records = QuestionAnswerList.ListFrom(answers);

        // The ids are deliberately out of numeric order; sorting them on the way would give 10,
        // 20, 30 and fail.
        Assert.Equal(new[] { 30, 10, 20 }, records.Select(r => r.questionId));
        // The record holds the very list of the answer data, not a copy, so a later change to one
        // shows in the other.
        Assert.Same(data.answerList, records[0].answerList);
        Assert.Equal("""{"questionId":30,"answerList":[{"optionId":11,"quesType":3,"answer":"4","question":"How good?"}]}""", StoreJson.Serialize(records[0]));
    }

    /// <summary>
    /// Replaces all apostrophes, so a text passed through here cannot contain one as content.
    /// </summary>
    private static string _J(string text) => text.Replace('\'', '"');

    // A run's answers in the order they were first given, answered out of question order.
    private static List<KeyValuePair<int, AnswerData>> _RunAnswers() =>
    [
        new(2012, new AnswerData([new AnswerList(20121, QuestionType.SingleChoice, "Other-Café & <Bar> +1", "When did you shop?")])),
        new(2028, new AnswerData([new AnswerList(20281, QuestionType.ImageCapture, "", null)])),
        new(2023, new AnswerData()),
    ];

    private static TriggerSurveyBarcode _Milk() => new()
    {
        attemptedSequenceId = 7,
        barcodeImage = [0x89, (byte)'P', (byte)'N', (byte)'G'],
        barcodeNo = "4006381333931",
        brandName = "Bergquell fresh whole milk 3.5 %",
        categoryName = "Whole milk 1 l",
        inputSourceType = TriggerSurveyBarcode.Scanned,
        productSequence = 4,
        projectId = 101,
        triggerSurveyId = 1003,
        userId = 7,
    };
}
