using System.Globalization;
using PanelDiary.App.L10n;
using PanelDiary.App.Schedule;
using Calendar = PanelDiary.App.Schedule.Calendar;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App;

/// <summary>
/// A date field: day, month and year texts with a button that opens the month calendar; a day pressed
/// in the calendar becomes the field's date.
/// </summary>
public class UpdateInputField : CustomBehaviour
{
    // Not "Btn-Calender": that is the tab bar's diary button, which a script by name would find instead.
    public const string CalendarButtonName = "Btn-DatePick";
    public const string PickText = "Pick";

    private readonly TimeProvider? _timeProvider;
    private TextLabel _date = null!;
    private TextLabel _month = null!;
    private TextLabel _Year = null!;
    private TextLabel _dateDetails = null!;
    private Calendar _calender = null!;
    private Button _btnCalender = null!;
    private bool _showsRecordedDate;

    public UpdateInputField(TimeProvider? timeProvider = null, string? name = null) : base(name ?? nameof(UpdateInputField))
    {
        _timeProvider = timeProvider;
        BuildLayout();
        _calender.DayPressed += UpdateField;
        _calender.SetActive(false);
        _btnCalender.SetActive(true);
        var time = _timeProvider ?? CurrentLoop?.TimeProvider
            ?? throw new InvalidOperationException(nameof(UpdateInputField) + " needs a clock: give it one, or make it inside an app.");
        SelectedDate = time.GetLocalNow().DateTime;
        ShowDate(SelectedDate);
    }

    // Made ahead of being shown (a questionnaire's date question is built with the run): the day is the
    // one on which the field is first shown.
    protected override void Start()
    {
        var time = _timeProvider ?? CurrentLoop?.TimeProvider;
        // A recorded date put back before the field was first shown stays.
        if (time == null || _showsRecordedDate) return;
        SelectedDate = time.GetLocalNow().DateTime;
        ShowDate(SelectedDate);
    }

    public DateTime SelectedDate { get; private set; }

    public string DateText => _date.Text;
    public string MonthText => _month.Text;
    public string YearText => _Year.Text;

    /// <summary>The date as "d-M-yyyy" (no leading zeros).</summary>
    public string DateDetails => _dateDetails.Text;

    public Calendar Calender => _calender;
    public Button CalenderButton => _btnCalender;

    /// <summary>Opens (true) or closes the calendar; the open button shows exactly while the calendar is closed.</summary>
    public void dateCanvasEnabled(bool enabled)
    {
        _calender.SetActive(enabled);
        _btnCalender.SetActive(!enabled);
        if (_calender.ActiveSelf) _calender.SetSelectedDate(SelectedDate);
    }

    /// <summary>A day of the calendar was pressed: it becomes the field's date and the calendar closes.</summary>
    public void UpdateField(DayButton dayButton)
    {
        SelectedDate = _calender.ReturnDateAsDate(dayButton.CurrentNumber());
        ShowDate(SelectedDate);
        dateCanvasEnabled(false);
    }

    /// <summary>Shows a date recorded as day-month-year ("5-3-2021"); a text of another form changes nothing.</summary>
    public void ShowRecordedDate(string text)
    {
        if (!DateTime.TryParseExact(text, "d-M-yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) return;
        SelectedDate = date;
        _showsRecordedDate = true;
        ShowDate(date);
    }

    private void ShowDate(DateTime date)
    {
        var monthName = date.ToMonthName();
        _date.Text = date.Day.ToString(CultureInfo.InvariantCulture);
        _month.Text = monthName[..Math.Min(3, monthName.Length)].ToUpper(CultureInfo.CurrentCulture);
        _Year.Text = date.Year.ToString(CultureInfo.InvariantCulture);
        _dateDetails.Text = date.ToString("d-M-yyyy", CultureInfo.InvariantCulture);
    }

    private void BuildLayout()
    {
        ChildLayout = ChildLayout.Vertical;
        Spacing = 8;
        var row = AddChild(new Panel("DateRow")
        {
            BackgroundColor = AppTheme.Surface,
            OutlineColor = AppTheme.Outline,
            ChildLayout = ChildLayout.Horizontal,
            Height = 56,
            Padding = new Thickness(12, 4),
            Spacing = 10,
        });
        _date = row.AddChild(Part("Txt-Date", 40, FontStyle.Bold));
        _month = row.AddChild(Part("Txt-Month", 56, FontStyle.Bold));
        _Year = row.AddChild(Part("Txt-Year", 64, FontStyle.Regular));
        _dateDetails = row.AddChild(Part("Txt-DateDetails", 0, FontStyle.Regular));
        _dateDetails.SetActive(false);
        row.AddChild(new UIObject("Gap") { Width = Size.Stretch() });
        _btnCalender = row.AddChild(AppTexts.Bind(AppTheme.PrimaryButton(CalendarButtonName, PickText), TextKeys.PickDate));
        _btnCalender.Width = 76;
        _btnCalender.Clicked += () => dateCanvasEnabled(true);
        _calender = AddChild(new Calendar(_timeProvider));
    }

    private static TextLabel Part(string name, float width, FontStyle style)
    {
        var label = AppTheme.Label(name, "", AppTheme.BodySize, style, TextAlign.Center);
        label.Width = width;
        label.VerticalAlignment = VerticalAlign.Middle;
        return label;
    }
}
