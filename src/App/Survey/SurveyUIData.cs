namespace PanelDiary.App.Survey;

/// <summary>
/// A survey as a screen that offers it hands it to the survey engine. The engine reads
/// <see cref="hyperLink"/>, <see cref="isInternal"/> and <see cref="completedCount"/>; the other
/// members belong to the screens that fill the record.
/// </summary>
public class SurveyUIData
{
    /// <summary>The value of <see cref="isInternal"/> for one of the app's own questionnaires.</summary>
    public const int Internal = 1;

    public int surveyId;
    public string? surveyTitle;
    public string? surveyDescription;
    public int dayOrderId;
    public int dayId;
    public int dayNumber;

    /// <summary>Address of a hosted survey.</summary>
    public string? hyperLink;
    public DateTime surveyDate;
    public int surveyPoints;
    public SurveyTypeEnum surveyType;
    public int surveyStatus;
    public int triggerSurveyId;
    public int questionnaireId;
    public int occasionQuestionnaireId;
    public string? attemptedStatus;

    /// <summary>Attempts already completed.</summary>
    public int completedCount;
    public int perDayLimit;

    /// <summary><see cref="Internal"/> for one of the app's own questionnaires, anything else for a hosted one.</summary>
    public int isInternal;
    public int allowBackDate;

    /// <summary>Whether the survey runs in the app's own questionnaire screen.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool IsInternal => isInternal == Internal;
}
