/*
 * Checks how question and questionnaire records pass through StoreJson in both directions, and
 * which translation of a text is chosen for display. The reading theory condenses a record into
 * one line of text, the writing tests parse the output again and look at its members. Together
 * they hold the rule that what the app does not know survives a rewrite, while its own working
 * flags stay out of the JSON.
 */
using System.Text.Json.Nodes;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;

namespace PanelDiary.App.Tests.Survey;

public class QuestionnaireRecordsTests
{
    /// <summary>
    /// The third string is the record condensed by the test: numbers default to 0 and a null member
    /// shows as a dash. Only an ismandatory of 1 reads as mandatory; both 0 and 2 read as optional.
    /// </summary>
    public static TheoryData<string, string, string> Questions => new()
    {
        // case, question record, what is read: id sequence wire-id mandatory validation project options
        { "names in any case", """{"QUESTIONID":7,"QuestionSequence":2,"questiontypeid":6,"IsMandatory":1,"Validation":"{}","TRNPROJECT":{"ProjectId":101},"trnquestionoptions":[{"ID":71,"OptionSequence":1}]}""",
            "7 2 6 mandatory {} 101 71" },
        { "absent members", """{}""", "0 0 0 optional - - -" },
        { "ismandatory 2", """{"questionId":8,"ismandatory":2}""", "8 0 0 optional - - -" },
        { "ismandatory 0", """{"questionId":8,"ismandatory":0}""", "8 0 0 optional - - -" },
        { "engine flags are not read", """{"questionId":9,"ismandatory":1,"shouldShowOtherOption":true,"shouldShowNoneOption":true,"shouldShowNeverOption":true}""",
            "9 0 0 mandatory - - -" },
    };

    [Theory]
    [MemberData(nameof(Questions))]
    public void A_question_record_is_read_without_regard_to_case_and_absent_members_are_defaults(string @case, string json, string expected)
    {
        var question = StoreJson.Deserialize<TrnQuestion>(json)!;

        var read = string.Join(" ", question.questionId, question.questionSequence, question.questionTypeId,
            question.IsMandatory ? "mandatory" : "optional", question.validation ?? "-", question.trnProject?.projectId.ToString() ?? "-",
            question.trnQuestionOptions is { } options ? string.Join(",", options.Select(o => o.id)) : "-");
        Assert.Equal(expected, read);
        // Checked for all rows, though it matters for the last one, where the record sends all
        // three flags as true and they must still read as false.
        Assert.False(question.shouldShowOtherOption || question.shouldShowNoneOption || question.shouldShowNeverOption, @case);
    }

    [Fact]
    public void A_questionnaire_written_again_keeps_unknown_members_and_never_writes_the_engine_flags()
    {
        const string sent = """
            {"questionnaireId":204,"createdOn":{"at":"2021-01-01"},"updatedOn":1612137600000,"audience":"adults",
             "trnQuestions":[{"questionId":2051,"hint":"pick one","shouldShowOtherOption":true,
               "questionDescTranslationList":[{"languageId":1,"questionDesc":"How old are you?","dialect":"en-GB"}],
               "trnQuestionOptions":[{"id":20511,"optionSequence":1,"weight":3,"optionDescTranslationList":[{"languageId":1,"optionDesc":"18 to 29","note":"x"}]}]}],
             "questionnaireType":{"questionnaireTypeId":3,"questionnaireTypeDesc":"Demography"}}
            """;

        var questionnaire = StoreJson.Deserialize<SurveyQuestionnaireData>(sent)!;
        // The flag sent in the JSON is ignored on reading, so it is set here by hand. That way the
        // check at the end covers a flag that is true in memory as well as one that arrived in the
        // record and might be kept as an unknown member.
        questionnaire.trnQuestions![0].shouldShowOtherOption = true;
        var written = JsonNode.Parse(StoreJson.Serialize(questionnaire))!;

        Assert.Equal("adults", (string?)written["audience"]);
        // createdOn arrives as an object and updatedOn as a number; each must come back in the
        // form it was sent.
        Assert.Equal("""{"at":"2021-01-01"}""", written["createdOn"]!.ToJsonString());
        Assert.Equal(1612137600000, (long)written["updatedOn"]!);
        var question = written["trnQuestions"]![0]!.AsObject();
        Assert.Equal("pick one", (string?)question["hint"]);
        Assert.Equal("en-GB", (string?)question["questionDescTranslationList"]![0]!["dialect"]);
        Assert.Equal(3, (int)question["trnQuestionOptions"]![0]!["weight"]!);
        Assert.Equal("x", (string?)question["trnQuestionOptions"]![0]!["optionDescTranslationList"]![0]!["note"]);
        // IsMandatory is matched by exact case because the record does write its lower-case
        // ismandatory member; only the computed property must stay out.
        Assert.DoesNotContain(question, m => m.Key.StartsWith("shouldShow", StringComparison.OrdinalIgnoreCase) || m.Key == "IsMandatory");
    }

    [Fact]
    public void The_question_record_writes_its_members_in_their_order()
    {
        var written = JsonNode.Parse(StoreJson.Serialize(new TrnQuestion()))!.AsObject();

        // A new record has nothing filled in, yet all these names are expected, so null and
        // default members are written too. The comparison is by position, so a moved member fails.
        Assert.Equal("success questionId questionDescTranslationList demographyTypeId ismandatory questionDesc questionSequence questionTypeId validation trnProject trnQuestionOptions emojiCategoryIds isLocationQues".Split(' '),
            written.Select(m => m.Key));
    }

    /// <summary>
    /// With languages 1, 5, 3, 5 and project language 5 the answer is 1, the first of two matches.
    /// Without a match it is 0, and so it is for an empty or null list, so an index of 0 does not
    /// prove that an element exists.
    /// </summary>
    public static TheoryData<int[]?, int, int> Translations => new()
    {
        // languages of the list in order, project language, index shown
        { new[] { 1, 3, 5 }, 3, 1 },
        { new[] { 1, 5, 3, 5 }, 5, 1 },
        { new[] { 5, 3 }, 1, 0 },
        { new int[0], 1, 0 },
        { null, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Translations))]
    public void The_text_shown_is_the_first_in_the_project_language_else_the_first_of_all(int[]? languages, int projectLanguage, int index)
    {
        // The null-conditional call keeps a null list null, so that case reaches IndexOf instead
        // of turning into an empty list.
        var questions = languages?.Select(l => new QuestionDescTranslationList { languageId = l }).ToList();
        var options = languages?.Select(l => new OptionDescTranslationList { languageId = l }).ToList();

        Assert.Equal(index, TranslationChoice.IndexOf(questions, projectLanguage));
        Assert.Equal(index, TranslationChoice.IndexOf(options, projectLanguage));
    }
}
