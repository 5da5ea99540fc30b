/*
 * Pins down the JSON format of the records kept in the device's store, without a server or a
 * running app. One test serializes an empty instance of each listed type and compares the names
 * and order of its members. The other reads a details file, changes one flag, writes it back and
 * walks both trees to see that nothing sent was lost. Both go through StoreJson, so a change to
 * its options can break them as much as a change to a record.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using PanelDiary.App.Store;

namespace PanelDiary.App.Tests.Projects;

public class ProjectRecordsTests
{
    /// <summary>
    /// Names are split at single spaces and compared exactly, case included, so renaming or moving
    /// a member in a record fails its row.
    /// </summary>
    public static TheoryData<Type, string> MemberOrderCases => new()
    {
        { typeof(ProjectList), "projectId projectName isAlreadyRegistered isRegisteredOffline hasDemographySurvey version success" },
        { typeof(ProjectClass), "projectId isRegOnline isDemographyPresent version" },
        { typeof(AllOfflineData), "projectList offlineProjectDetailsList" },
        { typeof(OfflineProjectDetailsList), "project respondentDetails dairySurveyList adhocSurveyList questionnaireList barcodeHistoryList" },
        { typeof(ProjectDetail), "projectId endDate privacyNote projectCode projectName projectLanguages startDate rewardTypeId categoryImg isHabitsRemembered rewardMessage registeredOn isHabitTracked" },
        { typeof(RespondentDetailsResponse), "success email firstName lastName invitedCount completedCount points questionnaireId isProjectRegistered registeredOn" },
        { typeof(RespondentSurveyDetail), "projectId surveyId surveyName surveyCode surveyType surveyStatus startDate endDate registeredOn surveyPoints isInternal surveyDiary" },
    };

    [Theory]
    [MemberData(nameof(MemberOrderCases))]
    public void Stored_records_write_their_members_in_the_order_of_the_file_format(Type type, string members)
    {
        // The instance has only default values, so nulls, zeros and false must be written too: an
        // option that skips them would leave names out and fail the test.
        var json = JsonSerializer.Serialize(Activator.CreateInstance(type), type, StoreJson.Options);

        // A JsonObject lists its members in the order of the text, so this comparison catches
        // moved, missing and additional names alike.
        Assert.Equal(members.Split(' '), JsonNode.Parse(json)!.AsObject().Select(p => p.Key));
    }

    [Fact]
    public void A_details_file_read_and_written_again_keeps_every_member_the_server_sent()
    {
        // The members sponsor, tier and syncHint are not in the lists above, so they survive only
        // if the records carry unknown members along.
        const string sent = """
            {"project":{"projectId":101,"projectName":"Grocery Diary","projectLanguages":[{"languageId":1,"languageDesc":"English","rtl":false}],"sponsor":{"name":"Acme"}},
             "respondentDetails":{"success":true,"points":1200,"isProjectRegistered":true,"tier":"gold"},
             "dairySurveyList":[{"surveyId":301,"surveyType":{"id":1,"name":"Diary"},"surveyDiary":{"noOfDays":7,
               "surveyDiaryDays":[{"dayOrder":1,"surveyDiaryDayDetails":[{"triggerSurveyId":1001,"questionnaire_id":202,"attemptedStatus":"Completed","completedCount":2,"colour":"red"}]}]}}],
             "adhocSurveyList":[{"surveyId":401,"triggerSurveyId":2001,"adhocSurveyLink":"","reminder":3}],
             "questionnaireList":[{"questionnaireId":204,"createdOn":"2021-01-01","trnQuestions":[{"questionId":1,"questionDesc":"Age?","ismandatory":1}],
               "questionnaireType":{"questionnaireTypeId":3,"questionnaireTypeDesc":"Demography"}}],
             "barcodeHistoryList":[{"triggerSurveyBarcodeId":9,"barcodeNo":"4006381333931","category":"Pens","brand":"Stabilo"}],
             "syncHint":{"every":5}}
            """;

        var details = StoreJson.Deserialize<OfflineProjectDetailsList>(sent)!;
        // One edit between reading and writing shows that a changed member is saved while its
        // neighbours, such as points and tier, stay as sent.
        details.respondentDetails!.isProjectRegistered = false;
        var written = JsonNode.Parse(StoreJson.Serialize(details))!;

        var expected = JsonNode.Parse(sent)!;
        expected["respondentDetails"]!["isProjectRegistered"] = false;
        // Every member sent is there again with its value; members the server left out come back as their defaults.
        _AssertContains(expected, written, "$");
        // Data merely carried along as unknown would pass the tree comparison, so these two
        // asserts check that the typed properties are filled as well.
        Assert.Equal(204, details.questionnaireList![0].questionnaireId);
        Assert.Equal("Demography", details.questionnaireList[0].questionnaireType!.questionnaireTypeDesc);
    }

    /// <summary>
    /// Walks the expected tree only, so members that exist just in the actual object are ignored.
    /// The path grows with each step, for example $.project.sponsor.name, and names the spot in the
    /// failure message.
    /// </summary>
    private static void _AssertContains(JsonNode? expected, JsonNode? actual, string path)
    {
        switch (expected)
        {
            case JsonObject o:
                var actualObject = Assert.IsType<JsonObject>(actual);
                foreach (var (name, value) in o)
                {
                    // Checked before the value is read, because the indexer gives null both for a
                    // missing member and for a JSON null.
                    Assert.True(actualObject.ContainsKey(name), path + "." + name + " was lost");
                    _AssertContains(value, actualObject[name], path + "." + name);
                }
                break;
            case JsonArray a:
                var actualArray = Assert.IsType<JsonArray>(actual);
                // Arrays are strict where objects are not: an additional element fails here, and a
                // shorter array cannot run the loop past its end.
                Assert.Equal(a.Count, actualArray.Count);
                for (var i = 0; i < a.Count; i++) _AssertContains(a[i], actualArray[i], path + "[" + i + "]");
                break;
            // Strings, numbers and booleans end here, and so does a JSON null, which is a null
            // reference and matches neither type pattern above.
            default:
                Assert.True(JsonNode.DeepEquals(expected, actual), path + ": expected " + expected?.ToJsonString() + ", got " + actual?.ToJsonString());
                break;
        }
    }
}
