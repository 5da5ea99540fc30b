using System.Globalization;

namespace PanelDiary.App;

/// <summary>Month names of a date in the current culture.</summary>
public static class DateTimeExtensions
{
    /// <summary>The full month name ("March").</summary>
    public static string ToMonthName(this DateTime date) =>
        CultureInfo.CurrentCulture.DateTimeFormat.GetMonthName(date.Month);

    /// <summary>The abbreviated month name ("Mar").</summary>
    public static string ToShortMonthName(this DateTime date) =>
        CultureInfo.CurrentCulture.DateTimeFormat.GetAbbreviatedMonthName(date.Month);
}
