using System.Text.Json.Serialization;
using PanelDiary.App.Account;
using PanelDiary.App.Products;
using PanelDiary.App.Store;

namespace PanelDiary.App.Survey;

/// <summary>
/// A finished run as the answer file holds it and the server receives it. Members are written in their
/// declaration order; a member declared as optional is left out while it has no value, and every other
/// member is always written, null included.
/// </summary>
public class SurveySubmission : Data
{
    /// <summary>The attempt status of an internal survey's submission.</summary>
    public const string Completed = "Completed";

    public int projectId;
    public int respondentId;
    public int questionnaireId;

    /// <summary>Start of the run, milliseconds since 1970 (UTC).</summary>
    public long startedAt;

    /// <summary>Local start date and time of the run, ISO 8601 with its UTC offset.</summary>
    public DateTime fileCreatedAt;

    /// <summary>End of the run, milliseconds since 1970 (UTC).</summary>
    public long completedAt;
    public int productSequence;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? attemptedSequenceId;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? triggerSurveyId;
    public List<QuestionAnswerList> questionAnswerList = new();

    /// <summary>The session's survey kind, written as its number.</summary>
    public UserInfo.SurveyType SurveyType;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? attemptedStatus;
    public bool inProgress;

    /// <summary>The product of a diary answer; null for any other kind and for a diary answer without a product.</summary>
    public TriggerSurveyBarcode? triggerSurveyBarcode;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? isSameAsYesterdaysOccasion;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? yesterdaysTriggerSurveyId;

    /// <summary>
    /// The submission of a run. The identities, the survey kind, the trigger and the internal flag come
    /// from <paramref name="session"/>; the times from the survey timer; the rest from the survey handler
    /// and the launch record (<paramref name="completedCount"/>). Only a diary submission carries
    /// <paramref name="product"/>, and only an occasion one the same-as-yesterday members. Nothing else
    /// happens here: registering a demography project and raising the product sequence are the caller's.
    /// </summary>
    public static SurveySubmission Compose(UserInfo session, long startedAt, DateTime fileCreatedAt, long completedAt,
        List<QuestionAnswerList> answers, int prodSequence, int completedCount, bool inProgress,
        TriggerSurveyBarcode? product, bool skipOccasion, int oldTriggerId)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(answers);
        var kind = session.CurrentSurveyType;
        var submission = new SurveySubmission
        {
            projectId = session.ProjectId,
            respondentId = session.RespondantId,
            questionnaireId = session.QuestionnaireId,
            startedAt = startedAt,
            fileCreatedAt = fileCreatedAt,
            completedAt = completedAt,
            productSequence = kind == UserInfo.SurveyType.Demography ? 1 : prodSequence,
            attemptedSequenceId = kind switch
            {
                UserInfo.SurveyType.Demography or UserInfo.SurveyType.Adhoc => 1,
                UserInfo.SurveyType.Diary or UserInfo.SurveyType.Occasion => completedCount + 1,
                _ => null,
            },
            triggerSurveyId = session.TriggerSurveyId != 0 ? session.TriggerSurveyId : null,
            questionAnswerList = answers,
            SurveyType = kind,
            attemptedStatus = session.isInternalSurvey ? Completed : null,
            inProgress = inProgress,
            triggerSurveyBarcode = kind == UserInfo.SurveyType.Diary ? product : null,
        };
        if (kind == UserInfo.SurveyType.Occasion)
        {
            submission.isSameAsYesterdaysOccasion = skipOccasion;
            if (skipOccasion) submission.yesterdaysTriggerSurveyId = oldTriggerId;
        }
        return submission;
    }

    /// <summary>The JSON text written to the answer file.</summary>
    public string ToJson() => StoreJson.Serialize(this);
}
