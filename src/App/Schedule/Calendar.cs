using System.Globalization;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Schedule;

/// <summary>
/// The month calendar that a date field opens: a month header with arrows, a year list and a grid of
/// 42 day cells (six weeks, Sunday column first).
/// </summary>
public class Calendar : CustomBehaviour
{
    public const int CellCount = 42;
    public const int YearsBack = 100;
    public const float LayoutHeight = 440;
    public const string BackMonthButtonName = "Btn-PrevMonth";
    public const string ForwardMonthButtonName = "Btn-NextMonth";

    private readonly TimeProvider? _timeProvider;
    private readonly List<DayButton> _dayButtons = new();
    private TextLabel _yearLbl = null!;
    private TextLabel _dateLbl = null!;
    private Dropdown _yearsDropdown = null!;

    public Calendar(TimeProvider? timeProvider = null) : base(nameof(Calendar))
    {
        _timeProvider = timeProvider;
        DtSelected = Today();
        SelectedYear = DtSelected.Year;
        SelectedMonth = DtSelected.Month;
        BuildLayout();
        MonthYearText.Text = MonthYear(DtSelected);
        _yearLbl.Text = SelectedYear.ToString(CultureInfo.InvariantCulture);
        foreach (var cell in _dayButtons) cell.NumberDays();
    }

    /// <summary>A day cell with a number was pressed.</summary>
    public event Action<DayButton>? DayPressed;

    /// <summary>A date in the shown month (its day is not meaningful).</summary>
    public DateTime DtSelected { get; private set; }

    public int SelectedYear { get; private set; }
    public int SelectedMonth { get; private set; }

    public TextLabel MonthYearText { get; private set; } = null!;

    public IReadOnlyList<DayButton> DayButtons => _dayButtons;

    /// <summary>The year list's entries, newest first.</summary>
    public IReadOnlyList<string> YearOptions => _yearsDropdown.Options;

    public TextLabel YearLabel => _yearLbl;
    public TextLabel DateLabel => _dateLbl;
    public Dropdown YearsDropdown => _yearsDropdown;

    public void BackMonth(int months) => MoveTo(DtSelected.AddMonths(-months));
    public void ForwardMonth(int months) => MoveTo(DtSelected.AddMonths(months));
    public void BackYears(int years) => MoveTo(DtSelected.AddYears(-years));
    public void ForwardYear(int years) => MoveTo(DtSelected.AddYears(years));

    /// <summary>The year list's choice changed: moves the shown month to the chosen year.</summary>
    public void OnYearChange()
    {
        var index = _yearsDropdown.Value;
        if (index < 0 || index >= _yearsDropdown.Options.Count) return;
        var chosen = int.Parse(_yearsDropdown.Options[index], CultureInfo.InvariantCulture);
        var difference = DtSelected.Year - chosen;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0} , Difference - {1}", chosen, difference));
        if (difference <= 0) ForwardYear(-difference);
        else BackYears(difference);
    }

    /// <summary>Day of the week of the first of the shown month: Sunday = 1 … Saturday = 7.</summary>
    public int FirstOfMonthDay() => (int)new DateTime(SelectedYear, SelectedMonth, 1).DayOfWeek + 1;

    public int DaysInMonth() => DateTime.DaysInMonth(SelectedYear, SelectedMonth);

    /// <summary>The given day of the shown month as "MM/dd/yyyy".</summary>
    public string ReturnDate(int day) =>
        ReturnDateAsDate(day).ToString("MM/dd/yyyy", CultureInfo.InvariantCulture);

    public DateTime ReturnDateAsDate(int day)
    {
        if (day < 1 || day > DaysInMonth())
            throw new ArgumentOutOfRangeException(nameof(day), day,
                $"Day {day} is not in {SelectedMonth}/{SelectedYear}, which has {DaysInMonth()} days");
        return new DateTime(SelectedYear, SelectedMonth, day);
    }

    /// <summary>Shows <paramref name="date"/> in the year and date texts ("Fri, Mar 5").</summary>
    public void SetSelectedDate(DateTime date)
    {
        try
        {
            var dayName = date.DayOfWeek.ToString();
            var monthName = date.ToShortMonthName();
            _yearLbl.Text = date.Year.ToString(CultureInfo.InvariantCulture);
            _dateLbl.Text = $"{dayName[..Math.Min(3, dayName.Length)]}, {monthName[..Math.Min(3, monthName.Length)]} {date.Day}";
        }
        catch (Exception e)
        {
            Debug.LogError($"Calendar could not show the date {date:O}: {e.Message}");
        }
    }

    internal void OnDayButtonPressed(DayButton cell) => DayPressed?.Invoke(cell);

    private void MoveTo(DateTime date)
    {
        DtSelected = date;
        SelectedYear = date.Year;
        SelectedMonth = date.Month;
        MonthYearText.Text = MonthYear(date);
        ShowYearInList(date.Year);
        foreach (var cell in _dayButtons) cell.NumberDays();
    }

    // The year list starts at this year and the hundred before it; the arrows may go past either end
    // (a question may ask when something will happen), so a year reached that way joins the list at its
    // end, and the list always shows the shown month's year.
    private void ShowYearInList(int year)
    {
        var options = _yearsDropdown.Options;
        var newest = int.Parse(options[0], CultureInfo.InvariantCulture);
        var oldest = int.Parse(options[^1], CultureInfo.InvariantCulture);
        if (year > newest)
            options.InsertRange(0, Enumerable.Range(0, year - newest).Select(i => (year - i).ToString(CultureInfo.InvariantCulture)));
        else if (year < oldest)
            options.AddRange(Enumerable.Range(1, oldest - year).Select(i => (oldest - i).ToString(CultureInfo.InvariantCulture)));
        _yearsDropdown.SetValueWithoutNotify(options.IndexOf(year.ToString(CultureInfo.InvariantCulture)));
    }

    private static string MonthYear(DateTime date) => date.ToString("MMMM yyyy", CultureInfo.CurrentCulture);

    private DateTime Today()
    {
        var time = _timeProvider ?? CurrentLoop?.TimeProvider
            ?? throw new InvalidOperationException(nameof(Calendar) + " needs a clock: give it one, or make it inside an app.");
        return time.GetLocalNow().Date;
    }

    private void BuildLayout()
    {
        Height = LayoutHeight;
        ChildLayout = ChildLayout.Vertical;
        Padding = new Thickness(12);
        Spacing = 8;
        var card = AddChild(new Panel("CalendarCard")
        {
            BackgroundColor = AppTheme.Surface,
            OutlineColor = AppTheme.Outline,
            IgnoreLayout = true,
            // Behind the whole calendar, not only inside its padding.
            Anchor = Anchors.Fill(new Thickness(-12)),
        });
        card.SetAsFirstSibling();

        var header = AddChild(new UIObject("MonthRow") { ChildLayout = ChildLayout.Horizontal, Height = 40, Spacing = 8 });
        var back = header.AddChild(AppTheme.QuietButton(BackMonthButtonName, "<"));
        back.Width = 44;
        back.Height = 40;
        back.Clicked += () => BackMonth(1);
        MonthYearText = header.AddChild(AppTheme.Label("Lbl-MonthYear", "", AppTheme.BodySize, FontStyle.Bold, TextAlign.Center));
        MonthYearText.Width = Size.Stretch();
        MonthYearText.VerticalAlignment = VerticalAlign.Middle;
        var forward = header.AddChild(AppTheme.QuietButton(ForwardMonthButtonName, ">"));
        forward.Width = 44;
        forward.Height = 40;
        forward.Clicked += () => ForwardMonth(1);

        var selection = AddChild(new UIObject("SelectionRow") { ChildLayout = ChildLayout.Horizontal, Height = 36, Spacing = 8 });
        _dateLbl = selection.AddChild(AppTheme.Label("Lbl-Date", "", AppTheme.BodySize, FontStyle.Bold, TextAlign.Left, AppTheme.Primary));
        _dateLbl.Width = Size.Preferred;
        _dateLbl.VerticalAlignment = VerticalAlign.Middle;
        // The selected date's year reads with its day and month, apart from the shown month's year list.
        _yearLbl = selection.AddChild(AppTheme.Label("Lbl-Year", "", AppTheme.SmallSize, FontStyle.Regular, TextAlign.Left, AppTheme.MutedText));
        _yearLbl.Width = 56;
        _yearLbl.VerticalAlignment = VerticalAlign.Middle;
        selection.AddChild(new UIObject("Gap") { Width = Size.Stretch() });
        _yearsDropdown = selection.AddChild(new Dropdown("Dropdown-Years") { Width = 110, FontSize = AppTheme.SmallSize });
        var thisYear = DtSelected.Year;
        _yearsDropdown.AddOptions(Enumerable.Range(0, YearsBack + 1).Select(i => (thisYear - i).ToString(CultureInfo.InvariantCulture)));
        _yearsDropdown.SetValueWithoutNotify(0);
        _yearsDropdown.OnValueChanged += _ => OnYearChange();

        var weekdays = AddChild(new UIObject("WeekdayRow") { ChildLayout = ChildLayout.Horizontal, Height = 22, Spacing = 4 });
        foreach (var day in CultureInfo.CurrentCulture.DateTimeFormat.ShortestDayNames)
        {
            var label = weekdays.AddChild(AppTheme.Label("Lbl-Weekday", day, AppTheme.SmallSize, FontStyle.Regular, TextAlign.Center, AppTheme.MutedText));
            label.Width = Size.Stretch();
        }

        for (var week = 0; week < CellCount / 7; week++)
        {
            var row = AddChild(new UIObject("Week-" + (week + 1).ToString(CultureInfo.InvariantCulture))
            {
                ChildLayout = ChildLayout.Horizontal,
                Height = 40,
                Spacing = 4,
            });
            for (var column = 0; column < 7; column++)
            {
                var cell = row.AddChild(new DayButton(this, week * 7 + column + 1));
                cell.Width = Size.Stretch();
                _dayButtons.Add(cell);
            }
        }
    }
}
