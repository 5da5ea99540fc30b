/*
 * Checks the calendar's six-week day grid, its month and year navigation, its year list and its
 * date labels. A test fixes the clock, adds a calendar, steps the app once and then reads cells
 * and texts; the calendar opens on the month of that clock. Tests that read month or day names
 * first switch the culture to en-US, since those texts depend on it. The alias for Calendar is
 * needed because System.Globalization has a type of the same name.
 */
using System.Globalization;
using PanelDiary.App.Schedule;
using Calendar = PanelDiary.App.Schedule.Calendar;

namespace PanelDiary.App.Tests.Shell;

public class CalendarTests
{
    private static AppTestHost Start(int year, int month, int day) =>
        AppTestHost.Start(now: new DateTimeOffset(year, month, day, 10, 30, 0, TimeSpan.Zero));

    /// <summary>
    /// The step after adding has to run before the tests read the calendar's cells and labels.
    /// </summary>
    private static Calendar Open(AppTestHost app)
    {
        var calendar = app.Add(new Calendar());
        app.Step();
        return calendar;
    }

    /// <summary>
    /// The blank count equals the weekday of the 1st counted from Sunday as 0, so a Wednesday start
    /// gives 3.
    /// </summary>
    public static TheoryData<int, int, int, int> Months => new()
    {
        // year, month, blank cells before the 1st, days
        { 2021, 9, 3, 30 },  // starts on a Wednesday
        { 2023, 3, 3, 31 },  // starts on a Wednesday
        { 2015, 2, 0, 28 },  // starts on a Sunday
        { 2020, 8, 6, 31 },  // starts on a Saturday: the month reaches the sixth week
        { 2024, 2, 4, 29 },  // leap February, starts on a Thursday
    };

    [Theory]
    [MemberData(nameof(Months))]
    public void The_grid_leaves_cells_before_the_first_and_after_the_last_day_blank_and_disabled(int year, int month, int blanks, int days)
    {
        using var app = Start(year, month, 15);
        var calendar = Open(app);

        // FirstOfMonthDay counts from Sunday as 1, so it is one more than the number of blank
        // cells.
        Assert.Equal(blanks + 1, calendar.FirstOfMonthDay());
        Assert.Equal(days, calendar.DaysInMonth());
        Assert.Equal(Calendar.CellCount, calendar.DayButtons.Count);
        // Cells are numbered through from 1 to 42, six weeks of seven days, whatever the month.
        // August 2020 needs the last row, since 6 blanks and 31 days make 37 cells, more than the
        // 35 of five weeks.
        Assert.Equal(Enumerable.Range(1, 42), calendar.DayButtons.Select(c => c.OrgNumber));
        foreach (var cell in calendar.DayButtons)
        {
            // For September 2021, with 3 blanks and 30 days, cells 4 to 33 carry the numbers 1 to
            // 30 and the others are blank and disabled.
            var inMonth = cell.OrgNumber > blanks && cell.OrgNumber <= blanks + days;
            Assert.Equal(inMonth ? (cell.OrgNumber - blanks).ToString(CultureInfo.InvariantCulture) : "", cell.Label);
            Assert.Equal(inMonth, cell.Interactable);
        }
    }

    [Fact]
    public void Arrows_and_years_move_the_shown_month_and_renumber_the_grid()
    {
        using var culture = new CultureScope("en-US");
        using var app = Start(2021, 9, 15);
        var calendar = Open(app);
        Assert.Equal("September 2021", calendar.MonthYearText.Text);

        // Eighteen months from September 2021 cross two year ends and land in March 2023, whose
        // 1st is a Wednesday, hence index 3.
        calendar.ForwardMonth(18);
        Assert.Equal("March 2023", calendar.MonthYearText.Text);
        Assert.Equal("1", calendar.DayButtons[3].Label);

        calendar.BackYears(2);
        Assert.Equal("March 2021", calendar.MonthYearText.Text);
        Assert.Equal("", calendar.DayButtons[0].Label);
        Assert.Equal("1", calendar.DayButtons[1].Label);

        // One month back from March 2021 is February 2021, and one year forward from there is
        // February 2022.
        calendar.BackMonth(1);
        calendar.ForwardYear(1);
        Assert.Equal((2022, 2), (calendar.SelectedYear, calendar.SelectedMonth));
        Assert.Equal("02/28/2022", calendar.ReturnDate(28));
        Assert.Equal(new DateTime(2022, 2, 28), calendar.ReturnDateAsDate(28));
    }

    /// <summary>
    /// The list counts both ends, 2021 down to 1921, which makes 101 entries with the newest first.
    /// </summary>
    [Fact]
    public void The_year_list_holds_this_year_and_the_hundred_before_and_choosing_one_moves_there()
    {
        using var culture = new CultureScope("en-US");
        using var app = Start(2021, 9, 15);
        var calendar = Open(app);

        Assert.Equal(101, calendar.YearOptions.Count);
        Assert.Equal("2021", calendar.YearOptions[0]);
        Assert.Equal("1921", calendar.YearOptions[^1]);

        app.Host.PickOption("Dropdown-Years", "1990");
        Assert.Equal(1990, calendar.SelectedYear);
        Assert.Equal("September 1990", calendar.MonthYearText.Text);
        // The logged difference is the shown year minus the chosen one: 2021 - 1990 = 31. Going
        // back to 2021 gives 1990 - 2021 = -31, hence the two minus signs in the later message.
        Assert.Contains(app.Logs, l => l.Message == "1990 , Difference - 31");

        app.Host.PickOption("Dropdown-Years", "2021");
        Assert.Equal((2021, 9), (calendar.SelectedYear, calendar.SelectedMonth));
        Assert.Contains(app.Logs, l => l.Message == "2021 , Difference - -31");
    }

    /// <summary>
    /// 26 presses forward from December 2026 are two years and two months. 1212 back are 101 years,
    /// one year further than the hundred the list holds at first, so the list has to grow at its
    /// old end as well.
    /// </summary>
    public static TheoryData<string, int, string, string> Moves => new()
    {
        // from 15 December 2026: arrow pressed, presses, shown month, year list caption
        { Calendar.ForwardMonthButtonName, 1, "January 2027", "2027" },
        { Calendar.ForwardMonthButtonName, 26, "February 2029", "2029" },
        { Calendar.BackMonthButtonName, 12, "December 2025", "2025" },
        { Calendar.BackMonthButtonName, 1212, "December 1925", "1925" },
        { Calendar.BackMonthButtonName, 1213, "November 1925", "1925" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_year_list_shows_the_year_of_the_month_the_arrows_moved_to(string arrow, int presses, string month, string year)
    {
        using var culture = new CultureScope("en-US");
        using var app = Start(2026, 12, 15);
        var calendar = Open(app);

        for (var i = 0; i < presses; i++) app.Click(arrow);
        app.Step();

        Assert.Equal(month, calendar.MonthYearText.Text);
        Assert.Equal(year, calendar.YearsDropdown.CaptionText);
        Assert.Contains(month, app.VisibleTexts);
        // The years stay one each, newest first, with no gap.
        var years = calendar.YearOptions.Select(y => int.Parse(y, CultureInfo.InvariantCulture)).ToList();
        // Each entry must be one less than the entry before it, so a doubled, missing or misplaced
        // year fails wherever the list was extended.
        Assert.Equal(Enumerable.Range(0, years.Count).Select(i => years[0] - i), years);
    }

    /// <summary>
    /// Choosing a year keeps the month: from January 2027 the choice of 2026 leads to January 2026,
    /// not back to December. The added year 2027 stays in the list and can be chosen again.
    /// </summary>
    [Fact]
    public void A_year_chosen_past_this_year_moves_there_and_the_arrows_keep_the_list_in_step()
    {
        using var culture = new CultureScope("en-US");
        using var app = Start(2026, 12, 15);
        var calendar = Open(app);

        app.Click(Calendar.ForwardMonthButtonName);
        app.Host.PickOption("Dropdown-Years", "2026");
        Assert.Equal("January 2026", calendar.MonthYearText.Text);
        Assert.Equal("2026", calendar.YearsDropdown.CaptionText);

        app.Host.PickOption("Dropdown-Years", "2027");
        Assert.Equal("January 2027", calendar.MonthYearText.Text);
        // One month back from January crosses the year end, so the month text and the list caption
        // must both change.
        app.Click(Calendar.BackMonthButtonName);
        Assert.Equal(("December 2026", "2026"), (calendar.MonthYearText.Text, calendar.YearsDropdown.CaptionText));
    }

    [Theory]
    [InlineData(2021, 3, 5, "Fri, Mar 5")]
    [InlineData(2023, 12, 31, "Sun, Dec 31")]
    public void The_selected_date_reads_day_of_week_month_and_day(int year, int month, int day, string expected)
    {
        using var culture = new CultureScope("en-US");
        using var app = Start(2021, 9, 15);
        var calendar = Open(app);

        // The labels follow the date given here and not the clock, which stands in September 2021.
        calendar.SetSelectedDate(new DateTime(year, month, day));

        Assert.Equal(expected, calendar.DateLabel.Text);
        Assert.Equal(year.ToString(CultureInfo.InvariantCulture), calendar.YearLabel.Text);
        Assert.Contains(expected, app.VisibleTexts);
    }

    [Fact]
    public void Pressing_a_day_cell_reports_it_and_a_blank_cell_cannot_be_pressed()
    {
        using var app = Start(2021, 9, 15);
        var calendar = Open(app);
        var pressed = new List<int>();
        calendar.DayPressed += cell => pressed.Add(cell.CurrentNumber());

        // Index 1 is the second cell, and September 2021 has three blank cells before the 1st.
        var blank = calendar.DayButtons[1];
        Assert.False(blank.Interactable);
        app.Host.ClickAt(blank.Rect.CenterX, blank.Rect.CenterY);
        // The number in the button name is that of the cell, not of the day: cell 10 minus 3
        // blanks is the 7th, the only press reported.
        app.Click("Day-10");

        Assert.Equal([7], pressed);
    }
}
