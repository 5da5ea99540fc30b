/*
 * Decides whether an interrupted questionnaire run may still be continued. ClosedReason first
 * needs the project's details to list the questionnaire, then applies the check for the
 * savepoint's survey kind; the first failing check supplies the reason. The caller passes in the
 * current day, so the result depends on the arguments alone.
 */
using System.Globalization;
using PanelDiary.App.Account;
using PanelDiary.App.Store;

namespace PanelDiary.App.Survey;

/// <summary>Whether the survey of a savepoint can still be answered, by the project's details file and today's date.</summary>
public static class SavepointRule
{
    /// <summary>Null when the survey can still be answered; otherwise why not, for the log.</summary>
    public static string? ClosedReason(Savepoint savepoint, OfflineProjectDetailsList? details, DateTime today)
    {
        ArgumentNullException.ThrowIfNull(savepoint);
        if (details == null) return "the project's details cannot be read";
        // Comparing with true makes a missing list (null) count as not found.
        if (details.questionnaireList?.Exists(q => q != null && q.questionnaireId == savepoint.questionnaireId) != true)
            return "the project has no questionnaire " + savepoint.questionnaireId + " any more";
        var launch = savepoint.launch ?? new SurveyUIData();
        switch ((UserInfo.SurveyType)savepoint.surveyType)
        {
            case UserInfo.SurveyType.Demography:
                return details.respondentDetails?.isProjectRegistered == true ? "the project was joined, its demography questionnaire is done" : null;
            case UserInfo.SurveyType.Adhoc:
            {
                var adhoc = details.adhocSurveyList?.Find(a => a != null && a.triggerSurveyId == savepoint.triggerSurveyId);
                if (adhoc == null) return "the project offers ad-hoc survey " + savepoint.triggerSurveyId + " no more";
                if (!string.IsNullOrEmpty(adhoc.attemptedStatus)) return "it was completed";
                if (_Date(adhoc.startDate) is { } start && today < start.Date) return "its window opens on " + _Shown(start);
                // Both window days are inclusive: an end of 5 March still passes on 5 March and
                // fails on 6 March. This needs today without a time of day, since 10:00 on the
                // last day would already be past end.Date.
                if (_Date(adhoc.endDate) is { } end && today > end.Date) return "its window closed on " + _Shown(end);
                return null;
            }
            case UserInfo.SurveyType.Diary:
            case UserInfo.SurveyType.Occasion:
            {
                var day = launch.surveyDate.Date;
                if (day > today) return "its day " + _Shown(day) + " has not come";
                if (day < today && launch.allowBackDate != 1) return "its day " + _Shown(day) + " is over";
                var entry = details.dairySurveyList?.SelectMany(d => d?.surveyDiary?.surveyDiaryDays ?? [])
                    .SelectMany(d => d?.surveyDiaryDayDetails ?? []).FirstOrDefault(d => d != null && d.triggerSurveyId == savepoint.triggerSurveyId);
                // The higher count wins, so a stale or missing entry cannot reopen a used-up day:
                // entry 1, launch 2 and limit 2 gives closed. A limit of zero or less means no
                // limit.
                var completed = Math.Max(entry?.completedCount ?? 0, launch.completedCount);
                if (launch.perDayLimit > 0 && completed >= launch.perDayLimit) return "it was completed " + completed + " times, its limit";
                return null;
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// Null for absent or unreadable text, which leaves that side of the ad-hoc window unbounded.
    /// </summary>
    private static DateTime? _Date(string? text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var date) ? date : null;

    private static string _Shown(DateTime date) => date.ToString("d-M-yyyy", CultureInfo.InvariantCulture);
}
