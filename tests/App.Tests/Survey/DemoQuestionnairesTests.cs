/*
 * Proves that the app's records lose nothing of the questionnaires a panel server sends. For each
 * test the constructor points the app at the server, signs the demo respondent in, stores the
 * session and downloads the projects, keeping both the records read and the raw JSON of the same
 * reply. The tests then write the records again and compare them with that JSON, and do the same
 * for the validation text inside each question. _Post turns the callback-based client into a plain
 * call by running the fixture's loop until the reply is in.
 */
using System.Text.Json.Nodes;
using PanelDiary.App.Account;
using PanelDiary.App.Net;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.App.Tests.Net;
using PanelDiary.Server;

namespace PanelDiary.App.Tests.Survey;

/// <summary>The demo panel's questionnaires, as the real server sends them, read through the app's records.</summary>
public sealed class DemoQuestionnairesTests : IClassFixture<PanelServerFixture>, IDisposable
{
    /// <summary>
    /// Sits under the app's client and keeps the replies, so the raw text compared is the very
    /// reply the records were read from.
    /// </summary>
    private readonly ReplyTap _http = new();
    private readonly NetFixture _net;
    /// <summary>
    /// Runs parallel to _read: the same index means the same questionnaire, because both lists are
    /// flattened project by project in the order of the reply.
    /// </summary>
    private readonly JsonArray _sent;
    private readonly List<SurveyQuestionnaireData> _read;

    public DemoQuestionnairesTests(PanelServerFixture panel)
    {
        _net = new NetFixture(http: _http);
        // The environment has to be configured before UseEnvironment can pick it by its name.
        _net.Platform.Settings.Configure(new SettingsConfig
        {
            availableEnvs = new[] { new AvailableEnvs { name = "Panel", baseURL = panel.BaseURL } },
        });
        _net.Platform.UseEnvironment("Panel");

        var signedIn = _Post<SignInSuccess>(Endpoints.LoginRespondent(PanelServer.DemoEmail, PanelServer.DemoPassword, "Linux", ""));
        var services = _net.Platform.Services;
        // The token is stored under the active endpoint's name, so this comes after the
        // environment is chosen and before the download is requested.
        SessionGuard.Store(services.Device.StoredSettings, services.Settings.ActiveEndPoint!.name, signedIn.sessionToken);
        // Kept in a variable because its MethodName is also the key to the raw reply below.
        var request = Endpoints.GetOfflineProjectDetails(signedIn.respondentId, Array.Empty<ProjectClass>());
        var details = _Post<AllOfflineData>(request);

        _read = details.offlineProjectDetailsList!.SelectMany(d => d.questionnaireList!).ToList();
        // A JsonNode can have only one parent, so each questionnaire is cloned before it goes into
        // the new array; adding the node itself would throw.
        _sent = new JsonArray(JsonNode.Parse(_http.LastReplyTo(request.MethodName))!["data"]!["offlineProjectDetailsList"]!.AsArray()
            .SelectMany(d => d!["questionnaireList"]!.AsArray()).Select(q => q!.DeepClone()).ToArray());
    }

    public void Dispose()
    {
        _net.Dispose();
        _http.Dispose();
    }

    [Fact]
    public void Every_questionnaire_read_and_written_again_is_the_text_the_server_sent()
    {
        // Also makes sure there is something to compare, as the loop and the Assert.All calls
        // would pass on an empty list.
        Assert.Equal(new[] { 201, 202, 203, 204 }, _read.Select(q => q.questionnaireId).Order());

        for (var i = 0; i < _read.Count; i++)
        {
            // Compared as trees, so white space and member order do not matter, but a member left
            // out still differs from one written as null.
            var written = JsonNode.Parse(StoreJson.Serialize(_read[i]));
            Assert.True(JsonNode.DeepEquals(_sent[i], written),
                "questionnaire " + _read[i].questionnaireId + "\nsent    " + _sent[i]!.ToJsonString() + "\nwritten " + written!.ToJsonString());
        }
        // Nothing was left to the unknown members: the app knows every member the server sends.
        Assert.All(_read, q => Assert.Null(q.ExtensionData));
        // An unknown member kept in ExtensionData would be written out again and pass the
        // comparison above, so the records at each level are checked for it.
        Assert.All(_read.SelectMany(q => q.trnQuestions!), question =>
        {
            Assert.Null(question.ExtensionData);
            Assert.All(question.questionDescTranslationList!, t => Assert.Null(t.ExtensionData));
            Assert.All(question.trnQuestionOptions!, o =>
            {
                Assert.Null(o.ExtensionData);
                Assert.All(o.optionDescTranslationList!, t => Assert.Null(t.ExtensionData));
            });
        });
    }

    [Fact]
    public void Every_question_has_a_kind_a_text_an_option_and_a_validation_text_read_without_loss()
    {
        var questions = _read.SelectMany(q => q.trnQuestions!).ToList();

        Assert.All(questions, question =>
        {
            Assert.True(QuestionKinds.TryGetQuestionType(question.questionTypeId, out _), "question " + question.questionId + " has wire id " + question.questionTypeId);
            Assert.NotEmpty(question.questionDescTranslationList!);
            Assert.NotEmpty(question.trnQuestionOptions!);
            Assert.All(question.trnQuestionOptions!, o => Assert.NotEmpty(o.optionDescTranslationList!));
            // Every member of the validation text is one the app reads under its exact name.
            var validation = Validation.Parse(question.validation);
            // The validation member is a string that itself holds JSON. A member that Parse does
            // not take up would be missing from ToText and show here.
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(question.validation!), JsonNode.Parse(validation.ToText())),
                "question " + question.questionId + "\nsent " + question.validation + "\nread " + validation.ToText());
        });
        // The demo panel shows every kind a wire id names.
        Assert.Equal(QuestionKinds.WireIds, questions.Select(q => q.questionTypeId).Distinct().Order());
        // Assert.Single returns the one match and fails on none or several, so question 2033 must
        // exist once and point to question 2032 with the single answer "No".
        var logic = Validation.Parse(Assert.Single(questions, q => q.questionId == 2033).validation).displayLogic;
        Assert.Equal((2032, "No"), (logic.relatedQuestionId, Assert.Single(logic.relatedAnswer)));
        Assert.True(Validation.Parse(Assert.Single(questions, q => q.questionId == 2011).validation).settings.isLocationRelated);
    }

    /// <summary>
    /// Sends the request and blocks until a callback has come, so the constructor can use one reply
    /// to build the next request.
    /// </summary>
    private T _Post<T>(RESTRequest request)
    {
        var calls = new CallRecorder<T>(_net.Loop);
        _net.Platform.Services.Rest.Post<T>(request, calls.Success, calls.Failure);
        _net.RunUntil(() => calls.Done, "the panel server's reply to " + request.MethodName);
        // The recorded calls must be exactly one success; a failure, or a second callback recorded
        // by then, fails here with the recorded message.
        Assert.True(calls.Calls.SequenceEqual(new[] { "success" }), request.MethodName + " did not succeed: " + calls.Message);
        return calls.Data!;
    }
}
