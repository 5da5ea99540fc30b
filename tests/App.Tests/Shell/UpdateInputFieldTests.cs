/*
 * Checks the date texts of UpdateInputField and the switch between its calendar and the button
 * that opens it, of which one is shown at a time. The clock and the en-US culture are fixed, so
 * today's date and the month names do not depend on the machine.
 */
namespace PanelDiary.App.Tests.Shell;

public class UpdateInputFieldTests
{
    [Fact]
    public void The_field_starts_on_today_with_the_calendar_closed()
    {
        using var culture = new CultureScope("en-US");
        using var app = AppTestHost.Start(now: new DateTimeOffset(2021, 3, 5, 9, 0, 0, TimeSpan.Zero));

        var field = app.Add(new UpdateInputField());
        app.Step();

        // DateDetails is day-month-year without leading zeros: 5 March 2021 gives 5-3-2021.
        Assert.Equal(("5", "MAR", "2021", "5-3-2021"), (field.DateText, field.MonthText, field.YearText, field.DateDetails));
        Assert.False(field.Calender.ActiveSelf);
        Assert.True(field.CalenderButton.ActiveSelf);
    }

    [Fact]
    public void A_day_picked_in_the_calendar_becomes_the_fields_date_and_closes_the_calendar()
    {
        using var culture = new CultureScope("en-US");
        using var app = AppTestHost.Start(now: new DateTimeOffset(2021, 3, 5, 9, 0, 0, TimeSpan.Zero));
        var field = app.Add(new UpdateInputField());
        app.Step();

        app.Click(UpdateInputField.CalendarButtonName);
        Assert.True(field.Calender.ActiveSelf);
        Assert.False(field.CalenderButton.ActiveSelf);
        // The calendar opens on the field's current date; 5 March 2021 is a Friday.
        Assert.Contains("Fri, Mar 5", app.VisibleTexts);

        // March 2021 plus ten months is January 2022, so the year text has to change as well.
        field.Calender.ForwardMonth(10);
        app.Step();
        app.Click("Day-9"); // January 2022 starts on a Saturday: cell 9 is the 3rd

        Assert.Equal(new DateTime(2022, 1, 3), field.SelectedDate);
        Assert.Equal(("3", "JAN", "2022", "3-1-2022"), (field.DateText, field.MonthText, field.YearText, field.DateDetails));
        Assert.False(field.Calender.ActiveSelf);
        Assert.True(field.CalenderButton.ActiveSelf);
    }
}
