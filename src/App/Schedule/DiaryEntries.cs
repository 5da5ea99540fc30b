using System.Globalization;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Engine;

namespace PanelDiary.App.Schedule;

/// <summary>The diary definitions of a project turned into dated entries, one per day and detail.</summary>
public static class DiaryEntries
{
    /// <summary>
    /// For each diary in list order, day d of it lands on its first date plus d days, with one entry per
    /// detail of the day. The first date is the later of the registration and the diary's start. A day
    /// list or a detail list shorter than the diary says is used as far as it goes; a diary without a
    /// readable start date is passed over. Both are logged.
    /// </summary>
    public static List<SurveyUIData> Expand(IEnumerable<RespondentSurveyDetail> surveys, DateTime registration)
    {
        ArgumentNullException.ThrowIfNull(surveys);
        var entries = new List<SurveyUIData>();
        foreach (var survey in surveys)
        {
            var diary = survey?.surveyDiary;
            if (survey == null || diary == null) continue;
            if (!DateTime.TryParse(survey.startDate, CultureInfo.InvariantCulture, DateTimeStyles.None, out var start))
            {
                Debug.LogError("Diary survey " + survey.surveyId + " has no start date to place it by (\"" + survey.startDate + "\"); it is not shown.");
                continue;
            }
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Reg - {0}, Start - {1}", registration, start));
            var first = registration > start ? registration : start;
            var days = diary.surveyDiaryDays ?? new List<SurveyDiaryDay>();
            if (days.Count < diary.noOfDays)
                Debug.LogWarning("Diary survey " + survey.surveyId + " has " + days.Count + " of its " + diary.noOfDays + " days; the days it has are shown.");
            for (var d = 0; d < diary.noOfDays && d < days.Count; d++)
            {
                var day = days[d];
                var details = day?.surveyDiaryDayDetails ?? new List<SurveyDiaryDayDetail>();
                if (details.Count < diary.perDay)
                    Debug.LogWarning("Day " + (d + 1) + " of diary survey " + survey.surveyId + " has " + details.Count + " of its " + diary.perDay + " entries.");
                for (var k = 0; k < diary.perDay && k < details.Count; k++)
                {
                    var detail = details[k];
                    if (detail == null) continue;
                    if (detail.triggerSurveyId < 0)
                    {
                        // The entry's products are stored under its trigger id: a negative one names no file.
                        Debug.LogError("Entry " + (k + 1) + " of day " + (d + 1) + " of diary survey " + survey.surveyId + " has trigger id " + detail.triggerSurveyId + "; it is not shown.");
                        continue;
                    }
                    entries.Add(new SurveyUIData
                    {
                        surveyTitle = survey.surveyName,
                        surveyDescription = detail.daySurveyDesc,
                        dayId = detail.dayId,
                        dayOrderId = detail.dayLinkOrder,
                        dayNumber = day!.dayOrder,
                        questionnaireId = detail.questionnaire_id,
                        hyperLink = detail.daySurveyLink,
                        surveyPoints = survey.surveyPoints,
                        isInternal = survey.isInternal,
                        surveyType = (SurveyTypeEnum)(survey.surveyType?.id ?? 0),
                        surveyId = survey.surveyId,
                        surveyStatus = survey.surveyStatus?.id ?? 0,
                        surveyDate = first.AddDays(d),
                        triggerSurveyId = detail.triggerSurveyId,
                        attemptedStatus = detail.attemptedStatus,
                        completedCount = detail.completedCount,
                        allowBackDate = diary.allowBackDate,
                        perDayLimit = diary.perDayLimit,
                        occasionQuestionnaireId = diary.occasionQuestionnaireId,
                    });
                }
            }
        }
        return entries;
    }
}
