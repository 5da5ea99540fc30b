/*
 * Checks DiaryEntries.Expand, which turns diary definitions and a registration time into one flat
 * list of dated entries, one per day detail. Each test builds its diaries with DiaryApp.DiaryOf,
 * may then alter the nested day and detail lists, and compares the expanded entries field by
 * field. Trigger ids run on from firstTrigger across the days, so they show which detail an entry
 * came from and in what order.
 */
using PanelDiary.App.Schedule;
using PanelDiary.App.Store;
using PanelDiary.App.Survey;

namespace PanelDiary.App.Tests.Diary;

/// <summary>The diary definitions turned into dated entries.</summary>
public class DiaryEntriesTests
{
    /// <summary>
    /// The start has a time of day while the expected dates are midnights, so the tests compare
    /// only the Date part of surveyDate.
    /// </summary>
    private static readonly DateTime May10 = new(2021, 5, 10, 8, 30, 0);

    public static TheoryData<string, DateTime, DateTime, DateTime> FirstDates => new()
    {
        // case, start, registration, first date
        { "registered after the start", May10, new DateTime(2021, 5, 12, 14, 0, 0, DateTimeKind.Utc), new DateTime(2021, 5, 12) },
        { "registered before the start", May10, new DateTime(2021, 5, 1, 0, 0, 0, DateTimeKind.Utc), new DateTime(2021, 5, 10) },
        { "never registered (epoch)", May10, DateTime.UnixEpoch, new DateTime(2021, 5, 10) },
        { "registered on the start", May10, May10, new DateTime(2021, 5, 10) },
    };

    [Theory]
    [MemberData(nameof(FirstDates))]
    public void Each_day_lands_on_the_later_of_registration_and_start_plus_its_number_with_one_entry_per_detail(
        string @case, DateTime start, DateTime registration, DateTime first)
    {
        var diary = DiaryApp.DiaryOf(301, "Shopping", start, days: 3, perDay: 2, firstTrigger: 1001);

        var entries = DiaryEntries.Expand([diary], registration);

        Assert.Equal(6, entries.Count);
        // Day 1 falls on the first date itself, so the row registered on 12 May gives 12, 12, 13,
        // 13, 14 and 14 May.
        Assert.Equal([first, first, first.AddDays(1), first.AddDays(1), first.AddDays(2), first.AddDays(2)], entries.Select(e => e.surveyDate.Date));
        Assert.Equal([1001, 1002, 1003, 1004, 1005, 1006], entries.Select(e => e.triggerSurveyId));
        Assert.Equal([1, 1, 2, 2, 3, 3], entries.Select(e => e.dayNumber));
        Assert.True(entries.All(e => e.surveyTitle == "Shopping"), @case);
    }

    [Fact]
    public void An_entry_carries_the_survey_its_diary_and_its_detail()
    {
        var diary = DiaryApp.DiaryOf(301, "Shopping", May10, days: 2, perDay: 1, firstTrigger: 7, isInternal: 0, allowBackDate: 0,
            perDayLimit: 2, link: "https://surveys.example.org/d/1", points: 35);
        diary.surveyDiary!.surveyDiaryDays![1].surveyDiaryDayDetails![0].attemptedStatus = "Completed";
        diary.surveyDiary.surveyDiaryDays[1].surveyDiaryDayDetails![0].completedCount = 2;

        // With one detail per day, index 1 is day 2, the day whose detail was altered above.
        var second = DiaryEntries.Expand([diary], DateTime.UnixEpoch)[1];

        // The entry's own questionnaireId is the product questionnaire; the occasion questionnaire
        // travels separately in occasionQuestionnaireId, checked below.
        Assert.Equal(("Trip 1", 20, 1, 2, DiaryApp.ProductId, "https://surveys.example.org/d/1"),
            (second.surveyDescription, second.dayId, second.dayOrderId, second.dayNumber, second.questionnaireId, second.hyperLink));
        // Trigger 8 is firstTrigger 7 plus one for the single detail of day 1.
        Assert.Equal((35, 0, SurveyTypeEnum.DigitalDiary, 301, 1, 8),
            (second.surveyPoints, second.isInternal, second.surveyType, second.surveyId, second.surveyStatus, second.triggerSurveyId));
        Assert.Equal(("Completed", 2, 0, 2, DiaryApp.OccasionId),
            (second.attemptedStatus, second.completedCount, second.allowBackDate, second.perDayLimit, second.occasionQuestionnaireId));
    }

    [Fact]
    public void Diaries_keep_their_order_short_day_or_detail_lists_are_used_as_far_as_they_go_and_a_negative_trigger_is_left_out()
    {
        var first = DiaryApp.DiaryOf(301, "First", May10, days: 2, perDay: 2, firstTrigger: 100);
        var second = DiaryApp.DiaryOf(302, "Second", May10, days: 3, perDay: 1, firstTrigger: 200);
        // The diary now claims five days but lists three, so expansion has to stop at the end of
        // the list.
        second.surveyDiary!.noOfDays = 5;
        // Removes trigger 103, which leaves day 2 of the first diary with one detail.
        first.surveyDiary!.surveyDiaryDays![1].surveyDiaryDayDetails!.RemoveAt(1);
        var unreadable = DiaryApp.DiaryOf(303, "No start", May10, days: 1, perDay: 1, firstTrigger: 300);
        // A start that is not a date costs this diary its entries, trigger 300, but must not stop
        // the diary after it.
        unreadable.startDate = "soon";
        // An entry whose trigger id is negative has no product file name: it is left out, its day kept.
        second.surveyDiary.surveyDiaryDays![1].surveyDiaryDayDetails![0].triggerSurveyId = -1;

        var entries = DiaryEntries.Expand([first, unreadable, second], DateTime.UnixEpoch);

        Assert.Equal([100, 101, 102, 200, 202], entries.Select(e => e.triggerSurveyId));
        // The last entry keeps day number 3 although day 2 of its diary gave no entry.
        Assert.Equal([1, 1, 2, 1, 3], entries.Select(e => e.dayNumber));
    }
}
