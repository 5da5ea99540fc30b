using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.Server.Api.Records;
using PanelDiary.Server.Data;
using PanelDiary.Server.Seed;

namespace PanelDiary.Server.Api;

/// <summary>
/// The compiled metadata of every type the server writes or reads as JSON, and the only resolver of
/// <see cref="PanelJson.Options"/>: a type missing here fails when it is first written rather than falling
/// back to reflection, so the server behaves the same when compiled ahead of time.
/// </summary>
/// <remarks>
/// The reply envelope carries its data as an object, written by its runtime type: every reply record of
/// the endpoints is listed, and so is every type a reply sets an object-typed member to.
/// </remarks>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    PropertyNameCaseInsensitive = true,
    NumberHandling = JsonNumberHandling.Strict,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    WriteIndented = false)]
[JsonSerializable(typeof(ServerResponse))]
// Reply data.
[JsonSerializable(typeof(DefaultEmptyModel))]
[JsonSerializable(typeof(RawJson))]
[JsonSerializable(typeof(SignInSuccess))]
[JsonSerializable(typeof(RegistrationSuccess))]
[JsonSerializable(typeof(LanguageData))]
[JsonSerializable(typeof(AllEmojis))]
[JsonSerializable(typeof(AllOfflineData))]
[JsonSerializable(typeof(RespondentDetailsResponse))]
[JsonSerializable(typeof(VoucherListResponse))]
[JsonSerializable(typeof(RedeemCodeResponse))]
[JsonSerializable(typeof(PostRedeemResponse))]
[JsonSerializable(typeof(BarcodeResponse))]
[JsonSerializable(typeof(BarcodeHistoryList))]
[JsonSerializable(typeof(PushPollResponse))]
// Values of object-typed members (a voucher's "active").
[JsonSerializable(typeof(bool))]
// Stored bodies: surveys, questionnaires and their validation text, hosted survey forms, kept redemption codes.
[JsonSerializable(typeof(SurveyQuestionnaireData))]
[JsonSerializable(typeof(RespondentSurveyDetail))]
[JsonSerializable(typeof(AdHocRespondentSurveyDetail))]
[JsonSerializable(typeof(QuestionValidation))]
[JsonSerializable(typeof(HostedSurveySubmission))]
[JsonSerializable(typeof(List<string>))]
// The push command's request.
[JsonSerializable(typeof(PushRequest))]
internal sealed partial class PanelJsonContext : JsonSerializerContext;
