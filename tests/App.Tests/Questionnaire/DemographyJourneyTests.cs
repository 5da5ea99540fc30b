/*
 * Takes one new respondent through the demography questionnaire of the Household Panel project,
 * from choosing the project to the stored response. Three questions are answered on the survey
 * screen, the connection is cut before Done, and the answers then wait as a file in the
 * respondent's folder until the sync button in the settings sends them. The steps share one app
 * and one panel server, and most start from the screen the step before left, so their order
 * matters. The checks compare what is on screen, what is on disk and what the server holds.
 */
using PanelDiary.App.Questions;
using PanelDiary.App.Account;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.App.Tests.Net;
using PanelDiary.App.Tests.Projects;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Tests.Questionnaire;

public sealed class DemographyJourneyTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private readonly PanelAccounts _accounts = new(server);

    [Fact]
    public async Task The_Household_Panel_demography_questionnaire_answered_offline_waits_in_its_answer_file_and_the_sync_button_sends_it_once()
    {
        // Responses are asked for by this id, so the empty and single checks further down count
        // this respondent's run alone.
        var (id, email) = await _accounts.NewRespondentAsync();
        using var app = ProjectsApp.Start(server, id, email);
        app.ShowProjectSelection();

        app.Choose("Household Panel");

        var host = app.Host;
        Assert.True(host.IsShown<SurveyScreen>());
        host.ExpectText("Welcome to the Household Panel. Please tell us a little about your household first.");
        host.Click(SurveyScreen.StartButtonName);
        host.ExpectText("How old are you?");
        host.Click(SurveyScreen.NextButtonName);
        // Mandatory: the warning, and the question stays.
        Assert.True(host.AlertOne.IsActive);
        host.Click(AlertMessageOne.CloseButtonName);
        host.Host.ClickText("30 to 49");
        host.Click(SurveyScreen.NextButtonName);
        host.ExpectText("How many people live in your household?");
        // Its bounds are 1 and 15: 16 is refused with them named, and the question stays.
        host.Type(EntryQuestionView.AnswerFieldName, "16");
        host.Click(SurveyScreen.NextButtonName);
        Assert.Equal(("Error", "The entered answer is not within the range 1 - 15 "), (host.AlertOne.HeaderText, host.AlertOne.BodyText));
        host.Click(AlertMessageOne.CloseButtonName);
        host.ExpectText("How many people live in your household?");
        // Setting Text replaces the refused 16 whole. The leading zero is there to be dropped: the
        // field gets 03 and the answer file must hold 3.
        host.Host.Find<InputField>(EntryQuestionView.AnswerFieldName).Text = "03";
        host.Click(SurveyScreen.NextButtonName);
        host.ExpectText("In which town do you live?");
        host.Type(EntryQuestionView.AnswerFieldName, "Leipzig");
        host.Click(SurveyScreen.NextButtonName);
        host.ExpectText(SurveyScreen.ThankYouSurveyText);
        // Finishing the questions does not join the project yet. This false is the baseline for
        // the same check after Done, which must read true.
        Assert.False(app.DetailsFile(PanelAccounts.DemographyProjectId).respondentDetails!.isProjectRegistered);
        // Offline at the end: the sync the end of a demography survey starts has nothing to reach.
        app.Online = false;
        host.Click(SurveyScreen.DoneButtonName);
        app.Settle();

        var folder = Path.Combine(app.RespondentFolder, StoreKeys.CreateQuestionnaireResponse);
        // Exactly one file is expected; its path is kept because the file's content is compared
        // next.
        var file = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal("Answers-" + PanelAccounts.DemographyQuestionnaireId + "0-0.txt", Path.GetFileName(file));
        var saved = StoreJson.Deserialize<DemoGraphyAnswers>(File.ReadAllText(file))!;
        Assert.Equal((PanelAccounts.DemographyProjectId, id, PanelAccounts.DemographyQuestionnaireId, 3, 1, 1, false),
            (saved.projectId, saved.respondentId, saved.questionnaireId, saved.surveyType, saved.productSequence, saved.attemptedSequenceId, saved.inProgress));
        // The comparison covers order as well as content: the answers must be saved in the
        // sequence in which they were asked.
        Assert.Equal([2051, 2052, 2053], saved.questionAnswerList!.Select(a => a.questionId));
        var age = Assert.Single(saved.questionAnswerList![0].answerList);
        Assert.Equal(("30 to 49", 20512, "How old are you?"), (age.answer, age.optionId, age.question));
        var people = Assert.Single(saved.questionAnswerList![1].answerList);
        // An entry question offers no options to choose from, yet its answer carries an option id:
        // the question id with a 1 after it, so 2052 gives 20521 and 2053 gives 20531.
        Assert.Equal(("3", 20521, (int)QuestionType.Numeric), (people.answer, people.optionId, people.quesType));
        var town = Assert.Single(saved.questionAnswerList![2].answerList);
        Assert.Equal(("Leipzig", 20531, (int)QuestionType.OpenText, "In which town do you live?"), (town.answer, town.optionId, town.quesType, town.question));
        // The two times are checked by their distance: completion may not lie before the start,
        // nor more than 60,000 after it.
        Assert.InRange(saved.completedAt - saved.startedAt, 0, 60_000);

        // The local details file says joined although the server could not be reached, and the
        // respondent is back on the home view with the survey screen closed.
        Assert.True(app.DetailsFile(PanelAccounts.DemographyProjectId).respondentDetails!.isProjectRegistered);
        Assert.True(app.Home.IsActive);
        Assert.True(host.IsShown<TopNavigationPanel>());
        Assert.False(host.IsShown<SurveyScreen>());
        Assert.Empty(_accounts.Responses(id));

        // Waiting in the settings view; online again, its sync button sends the file, which the server stores once.
        host.Click(TopNavigationPanel.SettingsButtonName);
        app.Settle();
        Assert.Equal("1 answer waiting to be sent", host.Host.TextOf(SettingsView.AnswersWaitingLabelName));
        // The connection comes back, as the connectivity monitor tells it.
        app.Online = true;
        host.Services.Interactions.OnInternetConnected();
        host.Click(SettingsView.ManualSyncButtonName);
        app.Settle();

        // The file goes once its answers are sent, so a further sync would not find it here.
        Assert.Empty(Directory.GetFiles(folder));
        var stored = Assert.Single(_accounts.Responses(id));
        // The start time was read from the file before it was sent. Finding it on the server shows
        // that the stored response is that offline run.
        Assert.Equal((PanelAccounts.DemographyQuestionnaireId, saved.startedAt), stored);
    }
}
