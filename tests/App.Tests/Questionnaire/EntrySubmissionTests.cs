/*
 * Answers the four kinds of entry question from the demo panel's product questionnaire and checks
 * the body that reaches the server. The questionnaire is taken from the details file on disk, cut
 * down to its entry questions in memory and opened straight through the survey service. The
 * session has to name the project and questionnaire before that. After Done a manual sync sends
 * the answers, and the single response is compared field by field with what was entered.
 */
using System.Text.Json;
using PanelDiary.App.Questions;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.App.Tests.Net;
using PanelDiary.App.Tests.Projects;

namespace PanelDiary.App.Tests.Questionnaire;

/// <summary>The entry questions of the demo panel's product questionnaire answered in the run and sent to the real panel server.</summary>
public sealed class EntrySubmissionTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private const int ProductQuestionnaire = 202;
    /// <summary>
    /// The type ids of free text, date, free text with suggestions, and number.
    /// </summary>
    private static readonly int[] _entryKinds = [3, 4, 8, 10];

    private readonly PanelAccounts _accounts = new(server);

    [Fact]
    public async Task Free_text_date_suggestion_and_number_answers_reach_the_server_as_recorded()
    {
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email, now: new DateTimeOffset(2026, 12, 24, 9, 30, 0, TimeSpan.Zero));
        app.ShowProjectSelection();
        var details = app.DetailsFile(PanelAccounts.DiaryProjectId);
        // Single fails if the details file has no such questionnaire or has it twice. The object
        // is changed below, but the changes are not written back to the file.
        var questionnaire = details.questionnaireList!.Single(q => q.questionnaireId == ProductQuestionnaire);
        // Its entry questions, in their order, asked as a one-off survey (the diary's product steps are not what is tried here);
        // the free text shown only after a "No" goes with the choice it hangs on.
        questionnaire.trnQuestions = questionnaire.trnQuestions!
            .Where(q => _entryKinds.Contains(q.questionTypeId) && Validation.Parse(q.validation).displayLogic.relatedQuestionId == 0)
            .OrderBy(q => q.questionSequence).Select((q, i) => { q.questionSequence = i + 1; return q; }).ToList();
        // Fixes which questions are left after the filter, so a change in the demo data shows up
        // here. Their sequence numbers have been rewritten to 1 to 4, which closes the gaps left
        // by the questions dropped.
        Assert.Equal([2021, 2025, 2029, 2031], questionnaire.trnQuestions.Select(q => q.questionId));
        // The type is held both as an id and as an object, and the two are changed together so
        // that they agree.
        questionnaire.questionnaireTypeId = 2;
        questionnaire.questionnaireType = new QuestionnaireType { questionnaireTypeId = 2, questionnaireTypeDesc = "Ad-hoc" };
        // Set by hand because no project is chosen on screen here. The body is later checked for
        // this project and questionnaire.
        app.Session.ActiveProject = details.project;
        app.Session.SetQuestionnaireSurveyId(ProductQuestionnaire);
        app.Session.SetTriggerSurveyId(0);

        var host = app.Host;
        Assert.True(host.Services.Surveys._BuildQuestions(questionnaire, () => { }, 0));
        host.Step(2);
        host.ExpectText("What is the product called?");
        // The quotation marks have to be escaped in the JSON on the way and come back unchanged in
        // the body.
        host.Type(EntryQuestionView.AnswerFieldName, "Oat drink \"barista\"");
        host.Click(SurveyScreen.NextButtonName);
        host.ExpectText("When do you expect to finish it?");
        // No day is picked, so the answer is the day of the app's clock, 24-12-2026.
        host.Click(SurveyScreen.NextButtonName);
        host.ExpectText("Which brand was it?");
        host.Type(EntryQuestionView.AnswerFieldName, "b");
        host.Host.ClickText("Bergquell");
        host.Click(SurveyScreen.NextButtonName);
        host.ExpectText("How many units did you buy?");
        // One above the upper bound of 20. The refused entry must leave no trace in the body,
        // where question 2031 has a single answer.
        host.Type(EntryQuestionView.AnswerFieldName, "21");
        host.Click(SurveyScreen.NextButtonName);
        Assert.Equal(("Error", "The entered answer is not within the range 1 - 20 "), (host.AlertOne.HeaderText, host.AlertOne.BodyText));
        host.Click(AlertMessageOne.CloseButtonName);
        host.Host.ClearText(EntryQuestionView.AnswerFieldName);
        // The body must carry 7: the leading zeros are gone by the time the answer is sent.
        host.Type(EntryQuestionView.AnswerFieldName, "007");
        host.Click(SurveyScreen.NextButtonName);
        host.Click(SurveyScreen.DoneButtonName);
        app.Settle();
        // Asks for a sync outright instead of depending on Done to start one. Should both send,
        // Assert.Single on the response bodies fails.
        app.Offline._ManualSync();
        app.Settle();

        var body = JsonDocument.Parse(Assert.Single(_accounts.ResponseBodies(id))).RootElement;
        Assert.Equal((PanelAccounts.DiaryProjectId, ProductQuestionnaire), (body.GetProperty("projectId").GetInt32(), body.GetProperty("questionnaireId").GetInt32()));
        // Flattens the body to one tuple per question. Assert.Single makes a question with no
        // answer or with several fail before the lists are compared.
        var answers = body.GetProperty("questionAnswerList").EnumerateArray()
            .Select(a => (a.GetProperty("questionId").GetInt32(), Entry: Assert.Single(a.GetProperty("answerList").EnumerateArray().ToList())))
            .Select(a => (a.Item1, a.Entry.GetProperty("optionId").GetInt32(), a.Entry.GetProperty("quesType").GetInt32(),
                a.Entry.GetProperty("answer").GetString(), a.Entry.GetProperty("question").GetString()))
            .ToList();
        Assert.Equal(
        [
            (2021, 20211, (int)QuestionType.OpenText, "Oat drink \"barista\"", "What is the product called?"),
            (2025, 20251, (int)QuestionType.Date, "24-12-2026", "When do you expect to finish it?"),
            (2029, 20291, (int)QuestionType.AutoSuggest, "Bergquell", "Which brand was it?"),
            (2031, 20311, (int)QuestionType.Numeric, "7", "How many units did you buy?"),
        ], answers);
    }
}
