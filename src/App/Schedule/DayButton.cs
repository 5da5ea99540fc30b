using System.Globalization;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Schedule;

/// <summary>One cell of the month calendar's grid; <see cref="OrgNumber"/> is its place, 1 for the top-left (Sunday) cell.</summary>
public class DayButton : CustomBehaviour, IClickHandler
{
    private readonly Calendar _calendar;

    public DayButton(Calendar calendar, int orgNumber) : base("Day-" + orgNumber.ToString(CultureInfo.InvariantCulture))
    {
        _calendar = calendar;
        OrgNumber = orgNumber;
        RaycastTarget = true;
        btext = AddChild(AppTheme.Label("Lbl-Day", "", AppTheme.BodySize, FontStyle.Regular, TextAlign.Center));
        btext.VerticalAlignment = VerticalAlign.Middle;
    }

    /// <summary>The cell's day number, blank outside the month.</summary>
    public readonly TextLabel btext;

    public string Label => btext.Text;

    public int OrgNumber { get; }

    /// <summary>The cell's day of the shown month; outside 1..days-in-month the cell is blank.</summary>
    public int CurrentNumber() => OrgNumber - _calendar.FirstOfMonthDay() + 1;

    /// <summary>Shows the day number and enables the cell inside the month; blank and disabled outside it.</summary>
    public void NumberDays()
    {
        var day = CurrentNumber();
        var inMonth = day >= 1 && day <= _calendar.DaysInMonth();
        btext.Text = inMonth ? day.ToString(CultureInfo.InvariantCulture) : "";
        Interactable = inMonth;
    }

    void IClickHandler.OnPointerClick(float x, float y) => _calendar.OnDayButtonPressed(this);

    protected override void Draw(DrawList list)
    {
        if (btext.Text.Length > 0) list.FillRect(Rect, AppTheme.Background, Name);
    }
}
