namespace PanelDiary.App.Schedule;

/// <summary>One day of the shown week: its date and its day of the week (Sunday = 0 … Saturday = 6).</summary>
public readonly record struct DayWiseData(DateTime CurrentDate, int DayInWeek);
