/*
 * Checks the app's server calls from two sides, with one row per call in two tables that share
 * their keys. The catalogue pins the path and the exact JSON body a call builds, without sending
 * it. The reply table sends the call through the app's REST client to a demo panel server and
 * checks the decoded record. Panel does the sending for a row: it signs in on demand, waits for
 * the callback, and has the raw reply text checked for every member the record declares. The
 * server is shared by all rows, so a row must tolerate what others have stored there.
 */
using System.Text.Json.Serialization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Net;
using PanelDiary.App.Products;
using PanelDiary.App.Questions;
using PanelDiary.App.Rewards;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Server;

namespace PanelDiary.App.Tests.Net;

public sealed partial class EndpointsTests : IClassFixture<PanelServerFixture>, IDisposable
{
    /// <summary>
    /// Requests are built by a function, not stored ready-made, because their bodies need the
    /// test's own JSON types, which are registered just while a test runs. The two questionnaire
    /// rows show members that depend on the input: with survey type 4 and trigger 8 the body
    /// carries the trigger and yesterday's occasion, while with type 1 and trigger 0 it leaves out
    /// both, although true and 7 are passed. A barcode is escaped for the query: "12
    /// 34&amp;projectId=9" becomes "12%2034%26projectId%3D9". Rows with a GET verb have an empty
    /// body.
    /// </summary>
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
        ["project details"] = (() => Endpoints.GetOfflineProjectDetails(12, new[] { new ProjectRef(3, 2) }), "POST",
            "offline/getOfflineProjectDetails", "{\"respondentId\":12,\"projectList\":[{\"projectId\":3,\"version\":2}]}"),
        ["project registration"] = (() => Endpoints.PutProjectRegistrationStatus(3, 12, 1773480600000), "POST",
            "projects/putProjectRegistrationStatus/", "{\"projectId\":3,\"respondentId\":12,\"registeredOn\":1773480600000}"),
        ["time zone"] = (() => Endpoints.UpdateTimezone("+05:30", 12), "POST",
            "respondents/updateTimezone", "{\"timezoneOffset\":\"+05:30\",\"respondentId\":12}"),
        ["login record"] = (() => Endpoints.PostRespondentLoginLog("Europe/Berlin", "ann@panel.example", 12, 3, 52.5f, 13.25f, "5:3"), "POST",
            "respondents/postRespondentLoginLog",
            "{\"currentTimezone\":\"Europe/Berlin\",\"emailId\":\"ann@panel.example\",\"respondentId\":12,\"projectId\":3,\"latitude\":52.5,\"longitude\":13.25,\"accuracy\":\"5:3\"}"),
        ["occasion response"] = (() => Endpoints.CreateQuestionnaireResponse(3, 12, 40, 8, new[] { Answer(1, 5, 1, "Yes", "Shopped?") }, 1773480600000, 1773480000000,
                2, 0, null, true, 7, 4), "POST",
            "questionnaire/createQuestionnaireResponse",
            "{\"projectId\":3,\"respondentId\":12,\"questionnaireId\":40,\"triggerSurveyId\":8,\"questionAnswerList\":[{\"questionId\":1,\"answerList\":[{\"optionId\":5,\"quesType\":1,\"answer\":\"Yes\",\"question\":\"Shopped?\"}]}],"
            + "\"completedAt\":1773480600000,\"startedAt\":1773480000000,\"attemptedStatus\":\"Completed\",\"attemptedSequenceId\":2,"
            + "\"productSequence\":0,\"triggerSurveyBarcode\":null,\"isSameAsYesterdaysOccasion\":true,\"yesterdaysTriggerSurveyId\":7}"),
        ["product response without trigger"] = (() => Endpoints.CreateQuestionnaireResponse(3, 12, 41, 0, Array.Empty<object>(), 20, 10,
                1, 2, new Barcode("4006381333931"), true, 7, 1), "POST",
            "questionnaire/createQuestionnaireResponse",
            "{\"projectId\":3,\"respondentId\":12,\"questionnaireId\":41,\"questionAnswerList\":[],\"completedAt\":20,\"startedAt\":10,"
            + "\"attemptedStatus\":\"Completed\",\"attemptedSequenceId\":1,\"productSequence\":2,\"triggerSurveyBarcode\":{\"barcode\":\"4006381333931\"}}"),
        ["demography"] = (() => Endpoints.GetDemographyByProjectId(3), "GET", "demography/getDemographyByProjectId/3", ""),
        ["vouchers"] = (() => Endpoints.GetVoucherList(3), "GET", "voucher/getVoucherList/3", ""),
        ["bought codes"] = (() => Endpoints.GetRedeemByRespondent(3, 12), "GET", "redeem/getRedeemByRespondent/3/12", ""),
        ["redemption"] = (() => Endpoints.PostRedeem(3, 12, new[] { new RedeemItem(1, 2) }), "POST",
            "redeem/postRedeem", "{\"projectId\":3,\"respondentId\":12,\"redeemItems\":[{\"voucherId\":1,\"quantity\":2}]}"),
        ["barcode"] = (() => Endpoints.GetBarcodeDetails("4006381333931", 3), "GET",
            "barcode/getBarcodeDetails?barcodeNumber=4006381333931&projectId=3", ""),
        ["barcode with query characters"] = (() => Endpoints.GetBarcodeDetails("12 34&projectId=9", 3), "GET",
            "barcode/getBarcodeDetails?barcodeNumber=12%2034%26projectId%3D9&projectId=3", ""),
        ["barcode history"] = (() => Endpoints.GetBarcodeHistory(3, 12), "GET", "barcode/getBarcodeHistory?projectId=3&respondentId=12", ""),
    };

    // What the demo panel holds (src/Server/Seed): the diary project and its questionnaires, the demography
    // project, the vouchers and a product's EAN-13 code.
    private const int DiaryProject = 101;
    /// <summary>
    /// Asks for demography, unlike the diary project, and is the project whose details name the
    /// demography questionnaire.
    /// </summary>
    private const int DemographyProject = 102;
    /// <summary>
    /// Answered for a whole occasion; the diary names it as its occasionQuestionnaireId.
    /// </summary>
    private const int OccasionQuestionnaire = 201;
    private const int ProductQuestionnaire = 202;
    private const int DemographyQuestionnaire = 204;
    /// <summary>
    /// The first of 14 consecutive trigger ids, 1001 to 1014, spread over the seven days of the
    /// diary.
    /// </summary>
    private const int FirstDiaryTrigger = 1001;
    /// <summary>
    /// Bought by two rows, three pieces in all, so the seed has to hold enough of them for the
    /// voucher row to find some left.
    /// </summary>
    private const int CoffeeVoucher = 501;
    private const string MilkBarcode = "4006381333931";
    /// <summary>
    /// Travels as the category name of a product line and comes back as the category in the
    /// history.
    /// </summary>
    private const string MilkName = "Whole milk 1 l";
    /// <summary>
    /// Sent as the brand name of a product line, yet the server returns it as the product
    /// description.
    /// </summary>
    private const string MilkDescription = "Bergquell fresh whole milk 3.5 %";

    /// <summary>
    /// Per call of the catalogue above: the call made against the demo panel with the verb of its row,
    /// decoded into the app's own reply record, and the members the app reads checked. A row may make
    /// the calls it needs first (sign-in, a redemption, a product answer), so rows do not depend on each
    /// other's order.
    /// </summary>
    private static readonly Dictionary<string, Action<Panel>> _replies = new()
    {
        ["label translations"] = panel =>
        {
            var labels = panel.Success<LanguageData>(Endpoints.GetLabelLanguageTranslationList());
            var languages = labels.labelLanguageTranslationList;
            // The order counts here as well as the content, since whole sequences are compared.
            Assert.Equal(new[] { (1, "English"), (3, "Deutsch"), (5, "العربية") }, languages.Select(l => (l.languageId, l.languageDesc)));
            // English has every label, in the app's order; the other languages some of them.
            Assert.Equal(Enum.GetNames<LabelType>(), languages[0].labelLanguageTranslations.Select(t => t.labelDesc));
            Assert.All(languages, l => Assert.NotEmpty(l.labelLanguageTranslations));
            Assert.All(languages.SelectMany(l => l.labelLanguageTranslations), t =>
            {
                // A label without a text should be left out of its language and not be sent empty.
                Assert.NotEqual("", t.localDesc);
                Assert.True(t.labelId > 0, t.labelDesc + " has no label id");
            });
        },
        ["emoji list"] = panel =>
        {
            var emojis = panel.Success<AllEmojis>(Endpoints.GetEmojiList());
            // The category ids and names are compared in order; the pictures are checked one by
            // one further down.
            Assert.Equal(new[] { (1, "Faces"), (2, "Stars") }, emojis.emojiCategoryList.Select(c => (c.emojiCategoryId, c.emojiCategoryDesc)));
            // Emoji ids are told apart within their category.
            Assert.All(emojis.emojiCategoryList, c => Assert.Equal(5, c.refEmojiList.Select(e => e.emojiId).Where(id => id > 0).Distinct().Count()));
            Assert.All(emojis.emojiCategoryList.SelectMany(c => c.refEmojiList), e =>
            {
                Assert.NotEqual("", e.emojiDesc);
                AssertPng(e.emoji);
            });
        },
        ["login"] = panel =>
        {
            var respondent = panel.Success<SignInSuccess>(Endpoints.LoginRespondent(PanelServer.DemoEmail, PanelServer.DemoPassword, "Linux 6.1", "tok-1"));
            // An id above 0 marks a respondent who is fully registered; the registration row
            // expects 0 instead.
            Assert.True(respondent.respondentId > 0);
            Assert.Equal((PanelServer.DemoEmail, "Demo", "Respondent"), (respondent.email, respondent.firstName, respondent.lastName));
        },
        ["registration"] = panel =>
        {
            // A new address for each run of the row, because the server remembers the ones
            // registered before.
            var email = NewAddress();
            var registered = panel.Success<RegistrationSuccess>(Endpoints.RegisterRespondent(email, "Secret#12", "Linux 6.1", ""));
            // Respondent id 0: the address waits for its one-time password.
            Assert.Equal((0, email, Endpoints.RegistrationNamePlaceholder, Endpoints.RegistrationNamePlaceholder, 0),
                (registered.respondentId, registered.email, registered.firstName, registered.lastName, registered.projectId));
        },
        ["one-time password"] = panel =>
        {
            var email = NewAddress();
            // The registration is a preparation, so it goes through Send with its own verb and
            // without the check for every member.
            panel.Send<RegistrationSuccess>("POST", Endpoints.RegisterRespondent(email, "Secret#12", "Linux 6.1", ""));
            // The server runs within the test's reach, so the password can be taken from its
            // mailbox instead of a real mail.
            var otp = panel.Server.Mailbox.LastOtpFor(email);
            Assert.NotNull(otp);

            var validated = panel.Success<RegistrationSuccess>(Endpoints.ValidateRegistrationOTP(email, otp, "Linux 6.1", ""));
            Assert.True(validated.respondentId > 0);
            // Confirming the address must create a respondent of its own and not hand out the id
            // of the demo account.
            Assert.NotEqual(panel.SignIn(), validated.respondentId);
            Assert.Equal((email, Endpoints.RegistrationNamePlaceholder), (validated.email, validated.firstName));
        },
        ["forgotten password"] = panel =>
            // The new password waits for its confirmation link, so the demo password stays valid.
            panel.Success<DefaultEmptyModel>(Endpoints.ForgotPassword(PanelServer.DemoEmail, "New#Pass1")),
        ["project details"] = panel =>
        {
            // Signing in comes first: it stores the session that the client sends along with the
            // calls after it.
            var respondentId = panel.SignIn();
            // The empty list tells the server that the device holds no project yet.
            var all = panel.Success<AllOfflineData>(Endpoints.GetOfflineProjectDetails(respondentId, Array.Empty<ProjectClass>()));

            var catalogue = all.projectList!;
            Assert.Equal(new (int, string?)[] { (DiaryProject, "Grocery Diary"), (DemographyProject, "Household Panel") },
                catalogue.Select(p => (p.projectId, p.projectName)));
            // The app sends the version back with the project id to say what it already holds, so
            // a version has to be there.
            Assert.All(catalogue, p => Assert.True(p.version > 0, p.projectName + " has no version"));
            Assert.True(catalogue[0].isAlreadyRegistered);
            Assert.True(catalogue[1].hasDemographySurvey);

            // Nothing is held on the device yet, so the details of both projects come.
            var details = all.offlineProjectDetailsList!;
            // The details come in the same order as the catalogue, which lets the checks below
            // pick them by index.
            Assert.Equal(new[] { DiaryProject, DemographyProject }, details.Select(d => d.project!.projectId));
            var diary = details[0];
            Assert.Equal(("Grocery Diary", 1), (diary.project!.projectName, diary.project.rewardTypeId));
            Assert.Equal(new[] { 1, 3, 5 }, diary.project.projectLanguages!.Select(l => l.languageId));
            AssertPng(diary.project.categoryImg);
            Assert.Equal(PanelServer.DemoEmail, diary.respondentDetails!.email);
            Assert.True(diary.respondentDetails.isProjectRegistered);
            Assert.True(diary.respondentDetails.points > 0);
            Assert.True(diary.respondentDetails.invitedCount > 0);
            // The diary answered in the app, then the one whose entries are hosted surveys with their signed links.
            Assert.Equal([1, 0], diary.dairySurveyList!.Select(d => d.isInternal));
            // The link has to start with the server's own address, and the question mark shows
            // that parameters follow; their values differ and are not compared.
            Assert.All(diary.dairySurveyList![1].surveyDiary!.surveyDiaryDays!.SelectMany(d => d.surveyDiaryDayDetails!),
                e => Assert.StartsWith(panel.Server.BaseAddress + "hosted/survey/302?", e.daySurveyLink));
            var days = diary.dairySurveyList![0].surveyDiary!.surveyDiaryDays!;
            Assert.Equal(7, days.Count);
            var entries = days.SelectMany(d => d.surveyDiaryDayDetails!).ToList();
            // Flattened over the days in order, the trigger ids must run from 1001 to 1014 without
            // a gap.
            Assert.Equal(Enumerable.Range(FirstDiaryTrigger, 14), entries.Select(e => e.triggerSurveyId));
            Assert.All(entries, e => Assert.Equal(ProductQuestionnaire, e.questionnaire_id));
            Assert.Equal(OccasionQuestionnaire, diary.dairySurveyList![0].surveyDiary!.occasionQuestionnaireId);
            Assert.Equal(new[] { 2001, 2002 }, diary.adhocSurveyList!.Select(a => a.triggerSurveyId));
            // The entries name a questionnaire by id, so it has to come along with its questions,
            // or the diary could not be answered offline.
            Assert.Contains(diary.questionnaireList!, q => q.questionnaireId == ProductQuestionnaire && q.trnQuestions!.Count > 0);
            Assert.NotNull(diary.barcodeHistoryList);

            var household = details[1];
            Assert.Equal(2, household.project!.rewardTypeId);
            // The message carries markup for line breaks, which must arrive as it is.
            Assert.Contains("<br>", household.project.rewardMessage);
            Assert.Equal(DemographyQuestionnaire, household.respondentDetails!.questionnaireId);
        },
        ["project registration"] = panel =>
        {
            // The diary project: registered already, so a second report keeps the first time.
            var standing = panel.Success<RespondentDetailsResponse>(Endpoints.PutProjectRegistrationStatus(DiaryProject, panel.SignIn(), 1773480600000));
            Assert.True(standing.success);
            Assert.True(standing.isProjectRegistered);
            // The time sent must not come back: an existing registration keeps its own, so the
            // value has to be above 0 and different from the one in the request.
            Assert.True(standing.registeredOn is > 0 and not 1773480600000, "registered on " + standing.registeredOn);
            Assert.Equal((PanelServer.DemoEmail, "Demo", "Respondent", 0), (standing.email, standing.firstName, standing.lastName, standing.questionnaireId));
            Assert.True(standing.points > 0);
            Assert.True(standing.invitedCount > 0);
        },
        ["time zone"] = panel =>
            panel.Success<DefaultEmptyModel>(Endpoints.UpdateTimezone("+05:30", panel.SignIn())),
        ["login record"] = panel =>
            panel.Success<DefaultEmptyModel>(Endpoints.PostRespondentLoginLog("Europe/Berlin", PanelServer.DemoEmail, panel.SignIn(), DiaryProject, 52.5f, 13.25f, "5:3")),
        ["occasion response"] = panel =>
        {
            // Start and end are taken from the app's clock, with the end 60,000 ms = 1 minute
            // later. Trigger 1001 is the first entry of the diary.
            var occasion = panel.Success<SurveyQuestionnaireData>(Endpoints.CreateQuestionnaireResponse(DiaryProject, panel.SignIn(), OccasionQuestionnaire,
                FirstDiaryTrigger, new[] { Answer(2011, 20111, 2, "Corner shop", "Where did you shop?") }, panel.Now + 60_000, panel.Now,
                1, 0, null, false, 0, Endpoints.OccasionSurveyType));
            // The reply to an answered questionnaire is itself a questionnaire, here the one that
            // was answered.
            Assert.Equal(OccasionQuestionnaire, occasion.questionnaireId);
            Assert.NotEmpty(occasion.trnQuestions!);
        },
        ["product response without trigger"] = panel =>
        {
            var product = panel.Success<SurveyQuestionnaireData>(ProductAnswer(panel));
            // ProductAnswer sends no trigger, so the server has to find the questionnaire by the
            // id in the body.
            Assert.Equal(ProductQuestionnaire, product.questionnaireId);
            Assert.NotEmpty(product.trnQuestions!);
        },
        ["demography"] = panel =>
        {
            var demography = panel.Success<SurveyQuestionnaireData>(Endpoints.GetDemographyByProjectId(DemographyProject));
            Assert.Equal(DemographyQuestionnaire, demography.questionnaireId);
            // Compared with the app's own constant, so a different wording on the server would
            // fail here.
            Assert.Equal(QuestionnaireType.DemographyDesc, demography.questionnaireType!.questionnaireTypeDesc);
            Assert.NotEmpty(demography.trnQuestions!);
        },
        ["vouchers"] = panel =>
        {
            var offers = panel.Success<VoucherListResponse>(Endpoints.GetVoucherList(DiaryProject)).trnVoucher!;
            // Number, name and price in points of the three offers, in the order in which the
            // server lists them.
            Assert.Equal(new (int, string?, int)[] { (501, "Coffee shop voucher", 100), (502, "Cinema ticket", 400), (503, "Bookshop gift card", 250) },
                offers.Select(v => (v.voucherId, v.voucherName, v.voucherPoints)));
            Assert.All(offers, v =>
            {
                Assert.Equal(DiaryProject, v.projectId);
                Assert.True(v.validUpto > 0, v.voucherName + " has no end of validity");
                AssertPng(v.voucherImage);
            });
            // The coffee voucher is bought by other rows; the bookshop card is out of stock.
            Assert.True(offers[0].availableVouchersCount > 0);
            // An offer that is sold out stays in the list with a count of 0.
            Assert.Equal(0, offers[2].availableVouchersCount);
        },
        ["bought codes"] = panel =>
        {
            var respondentId = panel.SignIn();
            // One piece is bought, so exactly one code comes back; it is kept to find this
            // purchase among others.
            var bought = Assert.Single(panel.Send<PostRedeemResponse>("POST",
                Endpoints.PostRedeem(DiaryProject, respondentId, new[] { new SelectedVoucherModel { voucherId = CoffeeVoucher, quantity = 1 } }))!.codesUsed!);

            var codes = panel.Success<RedeemCodeResponse>(Endpoints.GetRedeemByRespondent(DiaryProject, respondentId)).redeemCode!;
            // The redemption row buys the same voucher for the same respondent, so the list may
            // hold more codes; searching for this one keeps the row independent of the order.
            var code = Assert.Single(codes, c => c.code == bought);
            Assert.Equal("Coffee shop voucher", code.voucherName);
            Assert.True(code.validateUpto > 0);
            AssertPng(code.voucherImage);
        },
        ["redemption"] = panel =>
        {
            var redeemed = panel.Success<PostRedeemResponse>(Endpoints.PostRedeem(DiaryProject, panel.SignIn(),
                new[] { new SelectedVoucherModel { voucherId = CoffeeVoucher, quantity = 2 } }));
            // Two pieces need two different codes that are not empty. The same code given twice
            // would count as 1 after Distinct and fail.
            Assert.Equal(2, redeemed.codesUsed!.Distinct().Count(c => c.Length > 0));
        },
        ["barcode"] = panel =>
        {
            var lookup = panel.Success<BarcodeResponse>(Endpoints.GetBarcodeDetails(MilkBarcode, DiaryProject));
            Assert.True(lookup.success);
            var product = Assert.Single(lookup.productData!);
            // The count of 0 must hold even when other rows have already sent answers about this
            // product.
            Assert.Equal((MilkName, MilkDescription, 0), (product.categoryName, product.productDescription, product.attemptedCount));
        },
        ["barcode with query characters"] = panel =>
        {
            // The whole text arrives as the one barcode value (not as a second project id), and the server refuses it.
            var refused = panel.Call<BarcodeResponse>(Endpoints.GetBarcodeDetails("12 34&projectId=9", DiaryProject));
            // Goes through Call and not Success, because the failure is the expected result here.
            Assert.Equal(new[] { "failure" }, refused.Calls);
            // The name in the message shows which value was refused. Had the ampersand split the
            // text, the barcode would have been just "12 34" and a second projectId would have
            // followed.
            Assert.Equal((500, "Query value 'barcodeNumber' must be 1 to 64 letters or digits."), (refused.Code, refused.Message));
        },
        ["barcode history"] = panel =>
        {
            var respondentId = panel.SignIn();
            // Puts the milk into the history first, so the row does not rely on the product
            // response row having run.
            panel.Send<SurveyQuestionnaireData>("POST", ProductAnswer(panel));

            var history = panel.Success<BarcodeHistoryList>(Endpoints.GetBarcodeHistory(DiaryProject, respondentId)).barcodeHistoryList!;
            // Both rows that send a product answer use this barcode for the same respondent, and
            // the history must still list it once.
            var milk = Assert.Single(history, h => h.barcodeNo == MilkBarcode);
            Assert.Equal((MilkName, MilkDescription), (milk.category, milk.productDescription));
            Assert.True(milk.triggerSurveyBarcodeId > 0);
        },
    };

    /// <summary>
    /// Static, because the test class is created anew for each row and a field of the instance
    /// would start from 0 every time.
    /// </summary>
    private static int _addresses;

    private readonly PanelServerFixture _panel;
    /// <summary>
    /// Sits in the HTTP path of the fixture and keeps the reply texts, so that the raw JSON can be
    /// examined after the app has decoded it.
    /// </summary>
    private readonly ReplyTap _http = new();
    private readonly NetFixture _net;

    public EndpointsTests(PanelServerFixture panel)
    {
        _panel = panel;
        _net = new NetFixture(http: _http);
        // Makes the demo server the one environment there is; the call after it selects that
        // environment by name, so the order matters.
        _net.Platform.Settings.Configure(new SettingsConfig
        {
            availableEnvs = new[] { new AvailableEnvs { name = "Panel", baseURL = _panel.BaseURL } },
        });
        _net.Platform.UseEnvironment("Panel");
    }

    public void Dispose()
    {
        // The fixture goes first, as it still uses the tap for its requests.
        _net.Dispose();
        _http.Dispose();
    }

    /// <summary>
    /// Both theories draw their rows from here, so a new call in the catalogue is picked up by each
    /// of them.
    /// </summary>
    public static TheoryData<string> Calls => new(_catalogue.Keys);

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_has_its_path_and_its_parameters_in_order(string call)
    {
        // The app's JSON store does not know the private records of this class. They are added for
        // the flow of this test and removed when the method ends, so other tests see the store
        // unchanged.
        using var types = StoreJson.AlsoKnowOnThisFlow(EndpointsTestTypes.Default);
        var (build, _, path, body) = _catalogue[call];

        var request = build();

        Assert.Equal(path, request.MethodName);
        // Compared as text, so the order of the members and the omission of unset ones are part of
        // the check.
        Assert.Equal(body, request.GetSerializeParms());
        Assert.Equal((600, 600), (request.ConnectionTimout, request.RequestTimout));
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void The_panel_server_answers_each_call_with_the_members_of_the_apps_reply_record(string call)
    {
        using var types = StoreJson.AlsoKnowOnThisFlow(EndpointsTestTypes.Default);
        // A call added to the catalogue without a row in the reply table fails here by name, which
        // keeps the two tables in step.
        Assert.True(_replies.TryGetValue(call, out var check), "The call \"" + call + "\" has no reply row.");

        // A new Panel for each row, so every row starts without a session and signs in by itself
        // when it needs to.
        check(new Panel(this, _catalogue[call].Verb));
    }

    /// <summary>
    /// A wrong password and an unknown address give different messages, so the two failing rows
    /// tell the cases apart.
    /// </summary>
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
        var calls = new CallRecorder<SignInSuccess>(_net.Loop);

        _net.Platform.Services.Rest.Post<SignInSuccess>(Endpoints.LoginRespondent(email, password, "Linux", ""), calls.Success, calls.Failure);
        _net.RunUntil(() => calls.Done, "the sign-in reply");

        if (expected == "success")
        {
            Assert.Equal(new[] { "success" }, calls.Calls);
            Assert.Equal(email, calls.Data?.email);
            Assert.True(calls.Data!.respondentId > 0);
        }
        else
        {
            // The client hands over the server's error name as the message, with code 500 for both
            // refusals.
            Assert.Equal((500, expected), (calls.Code, calls.Message));
        }
        var log = _net.Platform.LogTexts;
        // The address has to be in the log, which also proves that the log was being recorded when
        // the password is then searched for in vain.
        Assert.Contains("POST " + _panel.BaseURL + "respondents/loginRespondent", log);
        Assert.Contains(log, l => l.StartsWith(_panel.BaseURL + "respondents/loginRespondent reply ", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains(password, StringComparison.Ordinal));
        // For other calls the request body may be logged under this prefix; a sign-in body
        // contains the password, so the line must be missing altogether.
        Assert.DoesNotContain(log, l => l.StartsWith("Rawbody string", StringComparison.Ordinal));
    }

    /// <summary>An address no other row uses, of a form the server accepts.</summary>
    private static string NewAddress() => "new" + Interlocked.Increment(ref _addresses) + "." + Guid.NewGuid().ToString("N")[..8] + "@panel.dev";

    /// <summary>One answer record of a submission: the question and its one answer entry.</summary>
    private static AnswerRecord Answer(int questionId, int optionId, int quesType, string answer, string question) =>
        new(questionId, [new AnswerEntry(optionId, quesType, answer, question)]);

    // The bodies' records of these tests, known to the store only while a test runs.
    private sealed record ProjectRef(int projectId, int version);
    /// <summary>
    /// The parameter names and their order become the JSON members, so renaming or moving one
    /// changes the bodies expected in the catalogue.
    /// </summary>
    private sealed record AnswerEntry(int optionId, int quesType, string answer, string question);
    private sealed record AnswerRecord(int questionId, AnswerEntry[] answerList);
    private sealed record Barcode(string barcode);
    private sealed record RedeemItem(int voucherId, int quantity);
    /// <summary>
    /// The product line of a diary answer, sent in the place where the catalogue row uses the
    /// shorter Barcode record.
    /// </summary>
    private sealed record ProductLine(int attemptedSequenceId, string? barcodeImage, string barcodeNo, string brandName, int catalogSourceId,
        string categoryName, int createdBy, int createdOn, int inputSourceType, int productSequence, int projectId, int triggerSurveyBarcodeId,
        int triggerSurveyId);

    [JsonSerializable(typeof(ProjectRef[]))]
    [JsonSerializable(typeof(List<ProjectRef>))]
    [JsonSerializable(typeof(List<AnswerRecord>))]
    [JsonSerializable(typeof(Barcode))]
    [JsonSerializable(typeof(List<RedeemItem>))]
    [JsonSerializable(typeof(ProductLine))]
    [JsonSerializable(typeof(List<object>))]
    private sealed partial class EndpointsTestTypes : JsonSerializerContext;

    /// <summary>A diary product answer about the milk, typed in, sent without a trigger.</summary>
    private static RESTRequest ProductAnswer(Panel panel)
    {
        // All members are filled in, though those without a value here are 0 or null, such as the
        // missing picture.
        var product = new ProductLine(attemptedSequenceId: 1, barcodeImage: null, barcodeNo: MilkBarcode, brandName: MilkDescription,
            catalogSourceId: 1, categoryName: MilkName, createdBy: 0, createdOn: 0, inputSourceType: 2,
            productSequence: 1, projectId: DiaryProject, triggerSurveyBarcodeId: 0, triggerSurveyId: 0);
        // The 0 after the questionnaire id stands in the trigger's place and makes the request
        // leave the trigger out. The list of answers is empty, as the product itself is the
        // answer.
        return Endpoints.CreateQuestionnaireResponse(DiaryProject, panel.SignIn(), ProductQuestionnaire, 0,
            Array.Empty<object>(), panel.Now + 60_000, panel.Now, 1, 1, product, false, 0, 1);
    }

    /// <summary>A picture sent as text: Base64 of a PNG after the last comma.</summary>
    private static void AssertPng(string? picture)
    {
        Assert.False(string.IsNullOrEmpty(picture), "no picture");
        // Takes what follows the last comma, so a prefix such as "data:image/png;base64," is
        // skipped. Without a comma LastIndexOf gives -1, the slice starts at 0 and the whole text
        // is decoded.
        var bytes = Convert.FromBase64String(picture![(picture.LastIndexOf(',') + 1)..]);
        // The first four bytes of the PNG signature are compared; the picture itself is not
        // decoded.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes.Take(4));
    }

    /// <summary>The demo panel as one row of the reply table reaches it: through the app's REST client.</summary>
    private sealed class Panel(EndpointsTests test, string verb)
    {
        /// <summary>
        /// 0 means not signed in yet, which works because the server gives registered respondents
        /// ids above 0.
        /// </summary>
        private int _respondentId;

        public PanelServer Server => test._panel.Server;

        /// <summary>The app's calendar time in milliseconds since the Unix epoch.</summary>
        public long Now => test._net.Platform.Time.GetUtcNow().ToUnixTimeMilliseconds();

        /// <summary>Sends the request with the row's verb and waits for its one callback.</summary>
        public CallRecorder<T> Call<T>(RESTRequest request) => Run<T>(verb, request);

        /// <summary>
        /// Sends the request with the row's verb and returns the decoded reply data, after checking that the
        /// call succeeded and that the reply carries every member of <typeparamref name="T"/> and of the
        /// records in it (a member the server leaves out would decode as its default and pass unseen).
        /// </summary>
        public T Success<T>(RESTRequest request) where T : class
        {
            var calls = Call<T>(request);
            // The list is compared as a whole, so a failure shows up, and the message names the
            // call and the server's reason.
            Assert.True(calls.Calls.SequenceEqual(new[] { "success" }),
                request.MethodName + " did not succeed: " + string.Join(", ", calls.Calls) + " " + calls.Message);
            Assert.NotNull(calls.Data);
            // Has to follow the call directly, since the tap is asked for the last reply to this
            // path.
            AssertCarriesEveryMember<T>(test._http.LastReplyTo(request.MethodName));
            return calls.Data;
        }

        /// <summary>A call a row needs before its own: it must succeed; its data is returned.</summary>
        public T? Send<T>(string sendVerb, RESTRequest request)
        {
            var calls = Run<T>(sendVerb, request);
            Assert.True(calls.Calls.SequenceEqual(new[] { "success" }), request.MethodName + " did not succeed: " + calls.Message);
            return calls.Data;
        }

        /// <summary>Signs the demo respondent in (once per row) and returns its id.</summary>
        public int SignIn()
        {
            // Later calls within a row return the remembered id without another request, so rows
            // can call this wherever they need the id.
            if (_respondentId == 0)
            {
                var signedIn = Send<SignInSuccess>("POST", Endpoints.LoginRespondent(PanelServer.DemoEmail, PanelServer.DemoPassword, "Linux", ""))!;
                // What the sign-in screen does with the session: the client sends it from now on.
                var services = test._net.Platform.Services;
                // Stored under the name of the active environment, so the environment must have
                // been selected before; the constructor does that.
                SessionGuard.Store(services.Device.StoredSettings, services.Settings.ActiveEndPoint!.name, signedIn.sessionToken);
                _respondentId = signedIn.respondentId;
            }
            return _respondentId;
        }

        private CallRecorder<T> Run<T>(string runVerb, RESTRequest request)
        {
            var calls = new CallRecorder<T>(test._net.Loop);
            var rest = test._net.Platform.Services.Rest;
            // Any verb other than GET is sent as a POST, which covers the two verbs in the
            // catalogue.
            if (runVerb == "GET") rest.Get<T>(request, calls.Success, calls.Failure);
            else rest.Post<T>(request, calls.Success, calls.Failure);
            // The reply is delivered on the app's loop, so frames have to be run until it arrives;
            // simply blocking here would hold up the callback.
            test._net.RunUntil(() => calls.Done, "the panel server's reply to " + request.MethodName);
            // Success and failure exclude each other, so a request that had reported twice by now
            // fails here.
            Assert.Single(calls.Calls);
            return calls;
        }
    }

    /// <summary>The app's reading of replies, except that every member of every record must be present.</summary>
    private static readonly JsonSerializerOptions _everyMember = new(StoreJson.Options)
    {
        TypeInfoResolver = StoreJson.Options.TypeInfoResolver!.WithAddedModifier(info =>
        {
            // Lists, dictionaries and plain values have no members to require; the records inside
            // a list get their own pass through this modifier.
            if (info.Kind != JsonTypeInfoKind.Object) return;
            // Members never read from JSON (ignored ones have no setter) cannot be required.
            foreach (var property in info.Properties)
                if (!property.IsExtensionData && property.Set != null) property.IsRequired = true;
        }),
    };

    private static void AssertCarriesEveryMember<T>(string reply)
    {
        try
        {
            // The result is thrown away: what matters is whether decoding throws, which it does
            // when a required member is missing at any depth. The type argument is wrapped because
            // the data arrives inside the server's common reply envelope.
            JsonSerializer.Deserialize<ServerResponse<T>>(reply, _everyMember);
        }
        catch (JsonException e)
        {
            // Turns the exception into a failed check that names the record; the exception's own
            // message adds which members were missing.
            Assert.Fail("The reply does not carry every member of " + typeof(T).Name + ": " + e.Message);
        }
    }
}
