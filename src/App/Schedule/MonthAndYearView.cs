/*
 * Lays three texts side by side that the caller has already formatted: the week strip passes
 * today's day, month and year when it is initialised, and since no clock is read here, they stay
 * until SetDate is called again.
 */
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Schedule;

/// <summary>Today as the diary's heading: the day number, the month's first three letters and the year.</summary>
public class MonthAndYearView : CustomBehaviour
{
    public const string DateName = "Lbl-TodayDate";
    public const string MonthName = "Lbl-TodayMonth";
    public const string YearName = "Lbl-TodayYear";

    private readonly TextLabel _date;
    private readonly TextLabel _month;
    private readonly TextLabel _year;

    public MonthAndYearView() : base(nameof(MonthAndYearView))
    {
        ChildLayout = ChildLayout.Horizontal;
        Spacing = 6;
        CrossAlignment = Align.End;
        _date = AddChild(AppTheme.Label(DateName, "", 30, FontStyle.Bold, color: AppTheme.Primary));
        _month = AddChild(AppTheme.Label(MonthName, "", AppTheme.BodySize, FontStyle.Bold));
        _year = AddChild(AppTheme.Label(YearName, "", AppTheme.BodySize, color: AppTheme.MutedText));
    }

    /// <summary>
    /// Empty until the first SetDate, when this is just two spaces; SetDate("5", "Mar", "2024")
    /// gives "5 Mar 2024".
    /// </summary>
    public string Text => _date.Text + " " + _month.Text + " " + _year.Text;

    public void SetDate(string date, string month, string year)
    {
        _date.Text = date ?? "";
        _month.Text = month ?? "";
        _year.Text = year ?? "";
    }
}
