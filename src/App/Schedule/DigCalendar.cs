using System.Globalization;
using PanelDiary.Engine;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Schedule;

/// <summary>
/// The diary's week strip: seven days from Sunday, the month and year texts of the week, arrows and
/// horizontal swipes to the week before or after, and the selected day whose surveys may be pressed.
/// </summary>
public class DigCalendar : CustomBehaviour, IDragHandler
{
    public const string PrevWeekButtonName = "Btn-PrevWeek";
    public const string NextWeekButtonName = "Btn-NextWeek";
    public const string MonthName = "Lbl-WeekMonth";
    public const string YearName = "Lbl-WeekYear";
    public const float DefaultSwipeThreshold = 50;

    /// <summary>A date no diary has: asked for to clear the list.</summary>
    public static readonly DateTime NoSurveyDate = new(1000, 1, 1);

    /// <summary>The selected day, the one whose surveys may be pressed.</summary>
    public DateTime dateCurrentSelected;

    /// <summary>The anchor day of the shown week.</summary>
    public DateTime dtSelected;
    public int selectedYear;
    public int selectedMonth;

    private readonly List<CalDayButton> _calDayButtonsNew = new();
    private readonly List<DayWiseData> _dayWiseDataList = new();
    private readonly TextLabel _lblMonth;
    private readonly TextLabel _lbl_Year;
    private MonthAndYearView? _monthAndYearView;
    private CalenderView? _calenderView;
    private float _beginDragPosX;
    private float _endDragPosX;
    private float _thresholdForSwipeGesture = DefaultSwipeThreshold;

    public DigCalendar() : base(nameof(DigCalendar))
    {
        RaycastTarget = true;
        ChildLayout = ChildLayout.Vertical;
        Padding = new Thickness(8, 4, 8, 4);
        Spacing = 2;
        Height = 132;
        var header = AddChild(new UIObject("WeekHeader") { ChildLayout = ChildLayout.Horizontal, Height = 40, CrossAlignment = Align.Center });
        var back = header.AddChild(AppTheme.QuietButton(PrevWeekButtonName, "<"));
        back.Width = 44;
        back.Height = 36;
        back.Clicked += BackWeek;
        var texts = header.AddChild(new UIObject("WeekTexts") { Width = Size.Stretch(), ChildLayout = ChildLayout.Horizontal, MainAlignment = Align.Center, Spacing = 8 });
        _lblMonth = texts.AddChild(AppTheme.Label(MonthName, "", AppTheme.BodySize, Engine.Rendering.FontStyle.Bold));
        _lbl_Year = texts.AddChild(AppTheme.Label(YearName, "", AppTheme.BodySize, color: AppTheme.MutedText));
        var forward = header.AddChild(AppTheme.QuietButton(NextWeekButtonName, ">"));
        forward.Width = 44;
        forward.Height = 36;
        forward.Clicked += ForwardWeek;
        var days = AddChild(new UIObject("WeekDays") { ChildLayout = ChildLayout.Horizontal, Height = 76 });
        for (var i = 0; i < 7; i++) _calDayButtonsNew.Add(days.AddChild(new CalDayButton(i)));
    }

    public IReadOnlyList<CalDayButton> DayButtons => _calDayButtonsNew;
    public IReadOnlyList<DayWiseData> Week => _dayWiseDataList;
    public string MonthText => _lblMonth.Text;
    public string YearText => _lbl_Year.Text;

    /// <summary>Units a drag must travel sideways to change the week; 50 unless the layout sets another.</summary>
    public float ThresholdForSwipeGesture
    {
        get => _thresholdForSwipeGesture;
        set => _thresholdForSwipeGesture = value >= 0 && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The swipe threshold is a distance of 0 units or more.");
    }

    private DateTime Today => Services.Clock.GetLocalNow().Date;

    public void Initialise(CalenderView calenderView, MonthAndYearView? monthAndYearView = null)
    {
        _calenderView = calenderView ?? throw new ArgumentNullException(nameof(calenderView));
        _monthAndYearView = monthAndYearView;
        dateCurrentSelected = dtSelected = Today;
        selectedYear = dtSelected.Year;
        selectedMonth = dtSelected.Month;
        _monthAndYearView?.SetDate(dtSelected.Day.ToString(CultureInfo.CurrentCulture), _First3(dtSelected), dtSelected.Year.ToString(CultureInfo.CurrentCulture));
        foreach (var button in _calDayButtonsNew) button.Initialise(this);
        CalculateAllDatesInWeek();
    }

    /// <summary>After a diary read: the week rebuilt and today selected.</summary>
    public void RefreshView()
    {
        Debug.Log("GOT date " + dtSelected.ToString("d", CultureInfo.InvariantCulture));
        CalculateAllDatesInWeek();
        OnDateButtonClick(Today);
    }

    public void GotToDate(DateTime date)
    {
        dtSelected = date;
        RefreshView();
    }

    /// <summary>A day tapped: it becomes the selected day and its list is shown.</summary>
    public void OnDateButtonClick(DateTime date)
    {
        foreach (var button in _calDayButtonsNew) button.UpdateSelectedIndicator(date);
        Debug.Log("Clicked on " + date.ToString("d", CultureInfo.CurrentCulture));
        dateCurrentSelected = date;
        _calenderView?.OnDateButtonClick(date);
        _UpdateIndicatorOfDate(date);
        _calenderView?.Diary?.UpdateScreen(dateCurrentSelected);
    }

    /// <summary>Marks <paramref name="date"/> where it is in the week and shows its list; the selected day stays.</summary>
    public void _UpdateIndicatorOfDate(DateTime date)
    {
        foreach (var button in _calDayButtonsNew) button.UpdateSelectedIndicator(date);
        _calenderView?.OnDateButtonClick(date);
    }

    public void BackWeek() => _MoveWeek(-7);

    public void ForwardWeek() => _MoveWeek(7);

    public bool IsSurveyAvailable(DateTime date) => _calenderView?.DoesDateHasAnySurvey(date) == true;

    public bool IsAllSurveysCompleted(DateTime date) => _calenderView?.IsAllSurveysCompleted(date) == true;

    public bool IsBackDateAllowed() => _calenderView?.IsBackDateAllowed() == true;

    public void OnBeginDrag(DragEventData e) => _beginDragPosX = e.StartX;

    public void OnDrag(DragEventData e) { }

    /// <summary>A finger moved right by more than the threshold goes back a week, moved left goes forward.</summary>
    public void OnEndDrag(DragEventData e)
    {
        _endDragPosX = e.X;
        var moved = _beginDragPosX - _endDragPosX;
        if (moved < -_thresholdForSwipeGesture) BackWeek();
        else if (moved > _thresholdForSwipeGesture) ForwardWeek();
    }

    /// <summary>The week of the anchor, Sunday first, on the day buttons, with its month and year texts.</summary>
    public void CalculateAllDatesInWeek()
    {
        _dayWiseDataList.Clear();
        var sunday = dtSelected.Date.AddDays(-(int)dtSelected.DayOfWeek);
        for (var i = 0; i < 7; i++) _dayWiseDataList.Add(new DayWiseData(sunday.AddDays(i), i));
        for (var i = 0; i < _calDayButtonsNew.Count; i++) _calDayButtonsNew[i].NumberDays(_dayWiseDataList[i].CurrentDate);
        var first = _dayWiseDataList[0].CurrentDate;
        var last = _dayWiseDataList[6].CurrentDate;
        _lblMonth.Text = _First3(first) != _First3(last) ? _First3(first) + "-" + _First3(last) : _First3(dtSelected);
        _lbl_Year.Text = first.Year == last.Year
            ? dtSelected.Year.ToString(CultureInfo.InvariantCulture)
            : first.Year.ToString(CultureInfo.InvariantCulture) + "-" + last.Year.ToString(CultureInfo.InvariantCulture);
    }

    private void _MoveWeek(int days)
    {
        dtSelected = dtSelected.AddDays(days);
        CalculateAllDatesInWeek();
        selectedYear = dtSelected.Year;
        selectedMonth = dtSelected.Month;
        _calenderView?.OnDateButtonClick(NoSurveyDate);
        var today = Today;
        if (dtSelected.Month == today.Month && dtSelected.Year == today.Year) OnDateButtonClick(today);
        _UpdateIndicatorOfDate(today);
    }

    private static string _First3(DateTime date)
    {
        var name = date.ToMonthName();
        return name.Length <= 3 ? name : name[..3];
    }
}
