using System.Buffers;
using System.Globalization;
using System.Text.Json;
using PanelDiary.App.Store;

namespace PanelDiary.App.Net;

/// <summary>
/// Every call the app makes to its web service, built in one place. Each method returns the request
/// with its path (path values and query already filled in) and, for a POST, its parameters in the
/// order the service expects them in the body. Each summary names the verb and the reply data type
/// (the type T of <see cref="ServerResponse{T}"/>) the caller decodes.
/// </summary>
public static class Endpoints
{
    /// <summary>Text sent as first and last name on registration; the respondent gives no names.</summary>
    public const string RegistrationNamePlaceholder = "dummy";

    /// <summary>The only attempt status a questionnaire response is sent with.</summary>
    public const string CompletedAttemptStatus = "Completed";

    /// <summary>Survey type number of an occasion questionnaire, whose response carries the occasion keys.</summary>
    public const int OccasionSurveyType = 4;

    /// <summary>POST; reply data <c>LanguageData</c>: every label language with its translations.</summary>
    public static RESTRequest GetLabelLanguageTranslationList() =>
        Post("translation/getLabelLanguageTranslationList", ("languageIds", Array.Empty<int>()));

    /// <summary>POST; reply data <c>AllEmojis</c>: the emoji list.</summary>
    public static RESTRequest GetEmojiList() =>
        Post("masterdata/getEmojiList", ("emojiCategoryIdList", Array.Empty<int>()));

    /// <summary>POST; reply data <c>SignInSuccess</c>. <paramref name="deviceId"/> is the stored push token ("" when none).</summary>
    public static RESTRequest LoginRespondent(string email, string password, string deviceOs, string deviceId) =>
        Post("respondents/loginRespondent",
            ("email", email), ("password", password), ("deviceOs", deviceOs), ("deviceId", deviceId));

    /// <summary>POST; reply data <c>RegistrationSuccess</c>. Names are sent as <see cref="RegistrationNamePlaceholder"/>.</summary>
    public static RESTRequest RegisterRespondent(string email, string password, string deviceOs, string deviceId) =>
        Post("respondents/registerRespondent",
            ("email", email), ("password", password),
            ("firstName", RegistrationNamePlaceholder), ("lastName", RegistrationNamePlaceholder),
            ("deviceOs", deviceOs), ("deviceId", deviceId));

    /// <summary>POST; reply data <c>RegistrationSuccess</c>.</summary>
    public static RESTRequest ValidateRegistrationOTP(string email, string otp, string deviceOs, string deviceId) =>
        Post("respondents/validateRegistrationOTP",
            ("email", email), ("otp", otp), ("deviceOs", deviceOs), ("deviceId", deviceId));

    /// <summary>POST; reply data <see cref="DefaultEmptyModel"/>. <paramref name="password"/> is the new password.</summary>
    public static RESTRequest ForgotPassword(string email, string password) =>
        Post("respondents/forgotPassword", ("email", email), ("password", password));

    /// <summary>POST; reply data <see cref="DefaultEmptyModel"/>: ends the session the request carries (sign-out).</summary>
    public static RESTRequest LogoutRespondent(int respondentId) =>
        Post("respondents/logoutRespondent", ("respondentId", respondentId));

    /// <summary>POST; reply data <c>AllOfflineData</c>: the details of every listed project (<c>ProjectClass</c> items).</summary>
    public static RESTRequest GetOfflineProjectDetails<TProject>(int respondentId, IEnumerable<TProject> projectList) =>
        Post("offline/getOfflineProjectDetails", ("respondentId", respondentId), ("projectList", projectList.ToList()));

    /// <summary>POST; reply data <c>RespondentDetailsResponse</c>. <paramref name="registeredOn"/>: milliseconds since the Unix epoch.</summary>
    public static RESTRequest PutProjectRegistrationStatus(int projectId, int respondentId, long registeredOn) =>
        Post("projects/putProjectRegistrationStatus/",
            ("projectId", projectId), ("respondentId", respondentId), ("registeredOn", registeredOn));

    /// <summary>POST; reply data <see cref="DefaultEmptyModel"/>. <paramref name="timezoneOffset"/> is the offset text, for example "+05:30".</summary>
    public static RESTRequest UpdateTimezone(string timezoneOffset, int respondentId) =>
        Post("respondents/updateTimezone", ("timezoneOffset", timezoneOffset), ("respondentId", respondentId));

    /// <summary>POST; reply data <see cref="DefaultEmptyModel"/>: the login record.</summary>
    public static RESTRequest PostRespondentLoginLog(string currentTimezone, string emailId, int respondentId, int projectId,
        float latitude, float longitude, string accuracy) =>
        Post("respondents/postRespondentLoginLog",
            ("currentTimezone", currentTimezone), ("emailId", emailId), ("respondentId", respondentId), ("projectId", projectId),
            ("latitude", latitude), ("longitude", longitude), ("accuracy", accuracy));

    /// <summary>
    /// POST; reply data <c>SurveyQuestionnaireData</c> (not used). "triggerSurveyId" is sent only when it
    /// is not 0; "isSameAsYesterdaysOccasion" and "yesterdaysTriggerSurveyId" only for an occasion
    /// questionnaire (<paramref name="surveyType"/> = <see cref="OccasionSurveyType"/>); "attemptedStatus"
    /// is always <see cref="CompletedAttemptStatus"/>. Times are milliseconds since the Unix epoch.
    /// </summary>
    public static RESTRequest CreateQuestionnaireResponse<TAnswer>(int projectId, int respondentId, int questionnaireId,
        int triggerSurveyId, IEnumerable<TAnswer> questionAnswerList, long completedAt, long startedAt,
        int attemptedSequenceId, int productSequence, object? triggerSurveyBarcode,
        bool isSameAsYesterdaysOccasion, int yesterdaysTriggerSurveyId, int surveyType) =>
        CreateQuestionnaireResponseFromJson(projectId, respondentId, questionnaireId, triggerSurveyId,
            StoreJson.SerializeToUtf8Bytes(questionAnswerList.ToList()), completedAt, startedAt,
            attemptedSequenceId, productSequence, triggerSurveyBarcode, isSameAsYesterdaysOccasion, yesterdaysTriggerSurveyId, surveyType);

    /// <summary>
    /// <see cref="CreateQuestionnaireResponse{TAnswer}"/> with the answers given as the JSON of their list,
    /// which goes into the body as it is (the caller vouches that it is one well-formed value). The body is
    /// written straight to UTF-8 in the service's member order.
    /// </summary>
    public static RESTRequest CreateQuestionnaireResponseFromJson(int projectId, int respondentId, int questionnaireId,
        int triggerSurveyId, ReadOnlySpan<byte> questionAnswerListJson, long completedAt, long startedAt,
        int attemptedSequenceId, int productSequence, object? triggerSurveyBarcode,
        bool isSameAsYesterdaysOccasion, int yesterdaysTriggerSurveyId, int surveyType)
    {
        var body = new ArrayBufferWriter<byte>(320 + questionAnswerListJson.Length);
        using (var json = new Utf8JsonWriter(body, new JsonWriterOptions { Encoder = StoreJson.Options.Encoder }))
        {
            json.WriteStartObject();
            json.WriteNumber("projectId"u8, projectId);
            json.WriteNumber("respondentId"u8, respondentId);
            json.WriteNumber("questionnaireId"u8, questionnaireId);
            if (triggerSurveyId != 0) json.WriteNumber("triggerSurveyId"u8, triggerSurveyId);
            json.WritePropertyName("questionAnswerList"u8);
            json.WriteRawValue(questionAnswerListJson, skipInputValidation: true);
            json.WriteNumber("completedAt"u8, completedAt);
            json.WriteNumber("startedAt"u8, startedAt);
            json.WriteString("attemptedStatus"u8, CompletedAttemptStatus);
            json.WriteNumber("attemptedSequenceId"u8, attemptedSequenceId);
            json.WriteNumber("productSequence"u8, productSequence);
            json.WritePropertyName("triggerSurveyBarcode"u8);
            StoreJson.WriteValue(json, triggerSurveyBarcode);
            if (surveyType == OccasionSurveyType)
            {
                json.WriteBoolean("isSameAsYesterdaysOccasion"u8, isSameAsYesterdaysOccasion);
                json.WriteNumber("yesterdaysTriggerSurveyId"u8, yesterdaysTriggerSurveyId);
            }
            json.WriteEndObject();
        }
        return new RESTRequest("questionnaire/createQuestionnaireResponse") { Body = body.WrittenSpan.ToArray() };
    }

    /// <summary>GET; reply data <c>SurveyQuestionnaireData</c>: the project's demography questionnaire.</summary>
    public static RESTRequest GetDemographyByProjectId(int projectId) =>
        new("demography/getDemographyByProjectId/" + _Id(projectId));

    /// <summary>GET; reply data <c>VoucherListResponse</c>.</summary>
    public static RESTRequest GetVoucherList(int projectId) =>
        new("voucher/getVoucherList/" + _Id(projectId));

    /// <summary>GET; reply data <c>RedeemCodeResponse</c>: the voucher codes the respondent bought.</summary>
    public static RESTRequest GetRedeemByRespondent(int projectId, int respondentId) =>
        new("redeem/getRedeemByRespondent/" + _Id(projectId) + "/" + _Id(respondentId));

    /// <summary>
    /// Header of a redemption that names the attempt: the panel server answers a repeat of the same key
    /// within a day with the first success instead of buying again.
    /// </summary>
    public const string IdempotencyKeyHeader = "Idempotency-Key";

    /// <summary>
    /// POST; reply data <c>PostRedeemResponse</c>. <paramref name="redeemItems"/>: the cart's <c>SelectedVoucherModel</c> lines;
    /// <paramref name="idempotencyKey"/>, when given, goes in the <see cref="IdempotencyKeyHeader"/> header.
    /// </summary>
    public static RESTRequest PostRedeem<TItem>(int projectId, int respondentId, IEnumerable<TItem> redeemItems, string? idempotencyKey = null)
    {
        var request = Post("redeem/postRedeem", ("projectId", projectId), ("respondentId", respondentId), ("redeemItems", redeemItems.ToList()));
        if (idempotencyKey != null) request.Headers = new Dictionary<string, string> { [IdempotencyKeyHeader] = idempotencyKey };
        return request;
    }

    /// <summary>GET; reply data <c>BarcodeResponse</c>: the products known under the barcode.</summary>
    public static RESTRequest GetBarcodeDetails(string barcode, int projectId)
    {
        ArgumentNullException.ThrowIfNull(barcode);
        return new RESTRequest("barcode/getBarcodeDetails?barcodeNumber=" + Uri.EscapeDataString(barcode) + "&projectId=" + _Id(projectId));
    }

    /// <summary>GET; reply data <c>BarcodeHistoryList</c>: the barcodes the respondent used in the project.</summary>
    public static RESTRequest GetBarcodeHistory(int projectId, int respondentId) =>
        new("barcode/getBarcodeHistory?" + string.Format(CultureInfo.InvariantCulture, "projectId={0}&respondentId={1}", projectId, respondentId));

    private static RESTRequest Post(string path, params (string Key, object? Value)[] parameters)
    {
        var parms = new Dictionary<string, object?>(parameters.Length);
        foreach (var (key, value) in parameters) parms.Add(key, value);
        return new RESTRequest(path, parms);
    }

    private static string _Id(int id) => id.ToString(CultureInfo.InvariantCulture);
}
