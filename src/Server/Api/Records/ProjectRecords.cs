/*
 * Carries a respondent's projects and surveys, up to one bundle for offline use. AllOfflineData
 * pairs project summaries with per-project bundles; a bundle joins the project, the respondent's
 * figures, both kinds of survey, questionnaires and barcode history. A diary survey nests further,
 * from survey to diary to day to the entries of a day. Members are fixed at creation except the
 * few with a plain setter, which can be filled in later on an object already placed in its list.
 */
using System.Text.Json.Serialization;

namespace PanelDiary.Server.Api.Records;

internal sealed class ProjectList
{
    public int ProjectId { get; init; }
    public string ProjectName { get; init; } = "";
    public bool IsAlreadyRegistered { get; init; }
    public bool IsRegisteredOffline { get; init; }
    public bool HasDemographySurvey { get; init; }
    public int Version { get; init; }
    /// <summary>
    /// Starts true, unlike the other flags of this class, so a builder sets it only to report
    /// false.
    /// </summary>
    public bool Success { get; init; } = true;
}

internal sealed class AllOfflineData
{
    public List<ProjectList> ProjectList { get; init; } = [];
    public List<OfflineProjectDetailsList> OfflineProjectDetailsList { get; init; } = [];
}

/// <summary>
/// The bundle of one project, despite the name; AllOfflineData holds the list of them.
/// </summary>
internal sealed class OfflineProjectDetailsList
{
    public ProjectDetail Project { get; init; } = new();
    public RespondentDetailsResponse RespondentDetails { get; init; } = new();
    /// <summary>
    /// The JSON name is derived from this spelling, as no attribute overrides it, so renaming the
    /// property changes what clients receive.
    /// </summary>
    public List<RespondentSurveyDetail> DairySurveyList { get; init; } = [];
    public List<AdHocRespondentSurveyDetail> AdhocSurveyList { get; init; } = [];
    public List<SurveyQuestionnaireData> QuestionnaireList { get; init; } = [];
    /// <summary>
    /// The entries sit directly in this list, without the wrapper object that the
    /// BarcodeHistoryList class puts around them.
    /// </summary>
    public List<BarcodeHistoryData> BarcodeHistoryList { get; init; } = [];
}

internal sealed class ProjectDetail
{
    public int ProjectId { get; init; }
    public string EndDate { get; init; } = "";
    public string PrivacyNote { get; init; } = "";
    public string ProjectCode { get; init; } = "";
    public string ProjectName { get; init; } = "";
    public List<ProjectLanguage> ProjectLanguages { get; init; } = [];
    public string StartDate { get; init; } = "";
    public int RewardTypeId { get; init; }
    /// <summary>
    /// Null when unset, while the plain texts of this class fall back to "", so a reader meets two
    /// forms of a missing text.
    /// </summary>
    public string? CategoryImg { get; init; }
    public bool IsHabitsRemembered { get; init; }
    public string? RewardMessage { get; init; }
    public long RegisteredOn { get; init; }
    public bool IsHabitTracked { get; init; }
}

internal sealed class ProjectLanguage
{
    public int LanguageId { get; init; }
    public string LanguageDesc { get; init; } = "";
}

internal sealed class RespondentDetailsResponse
{
    public bool Success { get; init; } = true;
    public string Email { get; init; } = "";
    public string FirstName { get; init; } = "";
    public string LastName { get; init; } = "";
    public int InvitedCount { get; init; }
    public int CompletedCount { get; init; }
    public int Points { get; init; }
    public int QuestionnaireId { get; init; }
    public bool IsProjectRegistered { get; init; }
    public long RegisteredOn { get; init; }
}

internal sealed class SurveyType
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
}

internal sealed class SurveyStatus
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
}

internal sealed class RespondentSurveyDetail
{
    public int ProjectId { get; init; }
    public int SurveyId { get; init; }
    public string SurveyName { get; init; } = "";
    public string SurveyCode { get; init; } = "";
    public SurveyType SurveyType { get; init; } = new();
    public SurveyStatus SurveyStatus { get; init; } = new();
    public string StartDate { get; init; } = "";
    public string EndDate { get; init; } = "";
    /// <summary>
    /// Can be filled in after the object is built; it reads 0 until then.
    /// </summary>
    public long RegisteredOn { get; set; }
    public int SurveyPoints { get; init; }
    public int IsInternal { get; init; }
    public SurveyDiary SurveyDiary { get; init; } = new();
}

internal sealed class SurveyDiary
{
    public int DairyId { get; init; }
    public int NoOfDays { get; init; }
    public int PerDay { get; init; }
    public int MinimumDays { get; init; }
    public int PerDayLimit { get; init; }
    /// <summary>
    /// An int, so it goes out as a JSON number, while the bool after it goes out as true or false.
    /// </summary>
    public int AllowBackDate { get; init; }
    public bool IsDayOrPerDaySurveryModified { get; init; }
    public List<SurveyDiaryDay> SurveyDiaryDays { get; init; } = [];
    public int OccasionQuestionnaireId { get; init; }
}

internal sealed class SurveyDiaryDay
{
    public string DayDesc { get; init; } = "";
    public int DayOrder { get; init; }
    public List<SurveyDiaryDayDetail> SurveyDiaryDayDetails { get; init; } = [];
}

internal sealed class SurveyDiaryDayDetail
{
    public int DayId { get; init; }
    public int DayLinkOrder { get; init; }
    public string DaySurveyDesc { get; init; } = "";
    public string DaySurveyLink { get; set; } = "";
    public int TriggerSurveyId { get; init; }

    /// <summary>
    /// Fixes the JSON name whatever naming policy the serializer uses. The QuestionnaireId members
    /// of other classes carry no such attribute, so this entry's name has to be handled apart from
    /// theirs.
    /// </summary>
    [JsonPropertyName("questionnaire_id")]
    public int QuestionnaireId { get; init; }

    /// <summary>
    /// Like the link and the count, it can be written after the tree of days is built; null means
    /// that no status was set.
    /// </summary>
    public string? AttemptedStatus { get; set; }
    public int CompletedCount { get; set; }
}

/// <summary>
/// Repeats the survey members of RespondentSurveyDetail but has no SurveyDiary: the link, status
/// and count that a diary keeps for each day entry sit on the survey itself. The classes share no
/// base, so a change to a common member has to be made in both.
/// </summary>
internal sealed class AdHocRespondentSurveyDetail
{
    public int ProjectId { get; init; }
    public int SurveyId { get; init; }
    public string SurveyName { get; init; } = "";
    public string SurveyCode { get; init; } = "";
    public SurveyType SurveyType { get; init; } = new();
    public SurveyStatus SurveyStatus { get; init; } = new();
    public string StartDate { get; init; } = "";
    public string EndDate { get; init; } = "";
    public long RegisteredOn { get; set; }
    public int CompletedCount { get; set; }
    public int SurveyPoints { get; init; }
    public int IsInternal { get; init; }
    public int TriggerSurveyId { get; init; }
    public int AdhocId { get; init; }
    public int AdhocQuestionnaireId { get; init; }
    public string AdhocSurveyLink { get; set; } = "";
    public string? AttemptedStatus { get; set; }
}
