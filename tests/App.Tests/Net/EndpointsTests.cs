using PanelDiary.App.Account;
using PanelDiary.App.Net;
using PanelDiary.Server;

namespace PanelDiary.App.Tests.Net;

public sealed class EndpointsTests : IClassFixture<PanelServerFixture>, IDisposable
{
    private static readonly Dictionary<string, (Func<RESTRequest> Build, string Verb, string Path, string Body)> _catalogue = new()
    {
        ["label translations"] = (Endpoints.GetLabelLanguageTranslationList, "POST",
            "translation/getLabelLanguageTranslationList", "{\"languageIds\":[]}"),
        ["emoji list"] = (Endpoints.GetEmojiList, "POST", "masterdata/getEmojiList", "{\"emojiCategoryIdList\":[]}"),
        ["login"] = (() => Endpoints.LoginRespondent("ann@panel.example", "Secret#1", "Linux 6.1", "tok-1"), "POST",
            "respondents/loginRespondent",
            "{\"email\":\"ann@panel.example\",\"password\":\"Secret#1\",\"deviceOs\":\"Linux 6.1\",\"deviceId\":\"tok-1\"}"),
        ["registration"] = (() => Endpoints.RegisterRespondent("ann@panel.example", "Secret#1", "Linux 6.1", "tok-1"), "POST",
            "respondents/registerRespondent",
            "{\"email\":\"ann@panel.example\",\"password\":\"Secret#1\",\"firstName\":\"dummy\",\"lastName\":\"dummy\",\"deviceOs\":\"Linux 6.1\",\"deviceId\":\"tok-1\"}"),
        ["one-time password"] = (() => Endpoints.ValidateRegistrationOTP("ann@panel.example", "123456", "Linux 6.1", ""), "POST",
            "respondents/validateRegistrationOTP",
            "{\"email\":\"ann@panel.example\",\"otp\":\"123456\",\"deviceOs\":\"Linux 6.1\",\"deviceId\":\"\"}"),
        ["forgotten password"] = (() => Endpoints.ForgotPassword("ann@panel.example", "New#Pass1"), "POST",
            "respondents/forgotPassword", "{\"email\":\"ann@panel.example\",\"password\":\"New#Pass1\"}"),
        ["project details"] = (() => Endpoints.GetOfflineProjectDetails(12, new[] { new { projectId = 3, version = 2 } }), "POST",
            "offline/getOfflineProjectDetails", "{\"respondentId\":12,\"projectList\":[{\"projectId\":3,\"version\":2}]}"),
        ["project registration"] = (() => Endpoints.PutProjectRegistrationStatus(3, 12, 1773480600000), "POST",
            "projects/putProjectRegistrationStatus/", "{\"projectId\":3,\"respondentId\":12,\"registeredOn\":1773480600000}"),
        ["time zone"] = (() => Endpoints.UpdateTimezone("+05:30", 12), "POST",
            "respondents/updateTimezone", "{\"timezoneOffset\":\"+05:30\",\"respondentId\":12}"),
        ["login record"] = (() => Endpoints.PostRespondentLoginLog("Europe/Berlin", "ann@panel.example", 12, 3, 52.5f, 13.25f, "5:3"), "POST",
            "respondents/postRespondentLoginLog",
            "{\"currentTimezone\":\"Europe/Berlin\",\"emailId\":\"ann@panel.example\",\"respondentId\":12,\"projectId\":3,\"latitude\":52.5,\"longitude\":13.25,\"accuracy\":\"5:3\"}"),
        ["occasion response"] = (() => Endpoints.CreateQuestionnaireResponse(3, 12, 40, 8, new[] { new { questionId = 1, answerList = new[] { new { optionId = 5, quesType = 1, answer = "Yes", question = "Shopped?" } } } }, 1773480600000, 1773480000000,
                2, 0, null, true, 7, 4), "POST",
            "questionnaire/createQuestionnaireResponse",
            "{\"projectId\":3,\"respondentId\":12,\"questionnaireId\":40,\"triggerSurveyId\":8,\"questionAnswerList\":[{\"questionId\":1,\"answerList\":[{\"optionId\":5,\"quesType\":1,\"answer\":\"Yes\",\"question\":\"Shopped?\"}]}],"
            + "\"completedAt\":1773480600000,\"startedAt\":1773480000000,\"attemptedStatus\":\"Completed\",\"attemptedSequenceId\":2,"
            + "\"productSequence\":0,\"triggerSurveyBarcode\":null,\"isSameAsYesterdaysOccasion\":true,\"yesterdaysTriggerSurveyId\":7}"),
        ["product response without trigger"] = (() => Endpoints.CreateQuestionnaireResponse(3, 12, 41, 0, Array.Empty<object>(), 20, 10,
                1, 2, new { barcode = "4006381333931" }, true, 7, 1), "POST",
            "questionnaire/createQuestionnaireResponse",
            "{\"projectId\":3,\"respondentId\":12,\"questionnaireId\":41,\"questionAnswerList\":[],\"completedAt\":20,\"startedAt\":10,"
            + "\"attemptedStatus\":\"Completed\",\"attemptedSequenceId\":1,\"productSequence\":2,\"triggerSurveyBarcode\":{\"barcode\":\"4006381333931\"}}"),
        ["demography"] = (() => Endpoints.GetDemographyByProjectId(3), "GET", "demography/getDemographyByProjectId/3", ""),
        ["vouchers"] = (() => Endpoints.GetVoucherList(3), "GET", "voucher/getVoucherList/3", ""),
        ["bought codes"] = (() => Endpoints.GetRedeemByRespondent(3, 12), "GET", "redeem/getRedeemByRespondent/3/12", ""),
        ["redemption"] = (() => Endpoints.PostRedeem(3, 12, new[] { new { voucherId = 1, quantity = 2 } }), "POST",
            "redeem/postRedeem", "{\"projectId\":3,\"respondentId\":12,\"redeemItems\":[{\"voucherId\":1,\"quantity\":2}]}"),
        ["barcode"] = (() => Endpoints.GetBarcodeDetails("4006381333931", 3), "GET",
            "barcode/getBarcodeDetails?barcodeNumber=4006381333931&projectId=3", ""),
        ["barcode with query characters"] = (() => Endpoints.GetBarcodeDetails("12 34&projectId=9", 3), "GET",
            "barcode/getBarcodeDetails?barcodeNumber=12%2034%26projectId%3D9&projectId=3", ""),
        ["barcode history"] = (() => Endpoints.GetBarcodeHistory(3, 12), "GET", "barcode/getBarcodeHistory?projectId=3&respondentId=12", ""),
    };

    private readonly PanelServerFixture _panel;
    private readonly NetFixture _net = new();

    public EndpointsTests(PanelServerFixture panel)
    {
        _panel = panel;
        _net.Platform.Settings.Configure(new SettingsConfig
        {
            availableEnvs = new[] { new AvailableEnvs { name = "Panel", baseURL = _panel.BaseURL } },
        });
        _net.Platform.UseEnvironment("Panel");
    }

    public void Dispose() => _net.Dispose();

    public static TheoryData<string> Calls => new(_catalogue.Keys);

    public sealed class SignIn : Data
    {
        public int respondentId;
        public string email = "";
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_has_its_path_and_its_parameters_in_order(string call)
    {
        var (build, _, path, body) = _catalogue[call];

        var request = build();

        Assert.Equal(path, request.MethodName);
        Assert.Equal(body, request.GetSerializeParms());
        Assert.Equal((600, 600), (request.ConnectionTimout, request.RequestTimout));
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void The_panel_server_answers_each_call_at_its_path_and_verb_with_an_envelope(string call)
    {
        var (build, verb, _, _) = _catalogue[call];
        var calls = new CallRecorder<object>(_net.Loop);

        if (verb == "GET") RestAPIService.Instance.Get<object>(build(), calls.Success, calls.Failure);
        else RestAPIService.Instance.Post<object>(build(), calls.Success, calls.Failure);
        _net.RunUntil(() => calls.Done, "the panel server's reply to " + call);

        // Refusals of the made-up ids and addresses are fine; a path or verb the server does not know is not.
        Assert.Single(calls.Calls);
        var message = calls.Message ?? "";
        Assert.DoesNotContain("Invalid reply", message);
        Assert.DoesNotContain("Unknown path", message);
        Assert.DoesNotContain("does not answer", message);
        Assert.DoesNotContain("is missing", message);
        Assert.NotEqual("error", message);
    }

    public static TheoryData<string, string, string> SignIns => new()
    {
        // e-mail, password, outcome
        { PanelServer.DemoEmail, PanelServer.DemoPassword, "success" },
        { PanelServer.DemoEmail, "Wrong#Pass9", "UNAUTHORIZED" },
        { "nobody@panel.example", "Wrong#Pass9", "NO_DATA_FOUND" },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public void Sign_in_against_the_panel_server_never_logs_the_password_but_logs_the_URL(string email, string password, string expected)
    {
        var calls = new CallRecorder<SignIn>(_net.Loop);

        RestAPIService.Instance.Post<SignIn>(Endpoints.LoginRespondent(email, password, "Linux", ""), calls.Success, calls.Failure);
        _net.RunUntil(() => calls.Done, "the sign-in reply");

        if (expected == "success")
        {
            Assert.Equal(new[] { "success" }, calls.Calls);
            Assert.Equal(email, calls.Data?.email);
            Assert.True(calls.Data!.respondentId > 0);
        }
        else
        {
            Assert.Equal((500, expected), (calls.Code, calls.Message));
        }
        var log = _net.Platform.LogTexts;
        Assert.Contains("POST " + _panel.BaseURL + "respondents/loginRespondent", log);
        Assert.Contains(log, l => l.StartsWith(_panel.BaseURL + "respondents/loginRespondent reply ", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains(password, StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("Rawbody string", StringComparison.Ordinal));
    }
}
