/*
 * Draws one day cell of a seven-day strip and reports presses on it to the owning calendar. The
 * constructor builds the cell with its marks hidden, Initialise connects the calendar, and
 * NumberDays then gives the cell a date and asks that calendar about surveys. NumberDays also
 * clears the selection, so UpdateSelectedIndicator has to run after it. Without a calendar,
 * presses do nothing and the dot stays hidden.
 */
using System.Globalization;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Schedule;

/// <summary>
/// One day of the week strip: its number, a dot when the day has diary surveys (green when every one of
/// them was completed, black otherwise) and the mark of the selected day.
/// </summary>
public class CalDayButton : CustomBehaviour
{
    public const string DotName = "Img-SurveyDot";
    public const float ButtonSize = 44;

    /// <summary>
    /// Sunday comes first; the constructor's index picks the letter, so it must be 0 to 6.
    /// </summary>
    private static readonly string[] _dayLetters = ["S", "M", "T", "W", "T", "F", "S"];

    private DateTime _date;
    private readonly TextLabel _lblDate;
    private readonly Button _dateBtn;
    private readonly Panel _surveyIndicater;
    private readonly Panel _currentDateIndicater;
    private readonly Panel _selectIndicater;
    private DigCalendar? _calendar;

    public CalDayButton(int index) : base("CalDay" + index.ToString(CultureInfo.InvariantCulture))
    {
        Width = Engine.UI.Size.Stretch();
        ChildLayout = ChildLayout.Vertical;
        CrossAlignment = Align.Center;
        Spacing = 4;
        AddChild(AppTheme.Label("Lbl-WeekDay", _dayLetters[index], AppTheme.SmallSize, align: TextAlign.Center, color: AppTheme.MutedText));
        var holder = AddChild(new UIObject("DayHolder") { Width = ButtonSize, Height = ButtonSize });
        _selectIndicater = holder.AddChild(new Panel("Img-Selected") { BackgroundColor = AppTheme.Primary, RaycastTarget = false });
        _currentDateIndicater = holder.AddChild(new Panel("Img-Today")
        {
            BackgroundColor = Color.Transparent, OutlineColor = AppTheme.Primary, OutlineThickness = 2, RaycastTarget = false,
        });
        _dateBtn = holder.AddChild(new Button("Btn-Day" + index.ToString(CultureInfo.InvariantCulture), "")
        {
            BackgroundColor = Color.Transparent, PressedColor = new Color(0, 0, 0, 30), Anchor = Anchors.Fill(),
        });
        _lblDate = _dateBtn.Label!;
        _lblDate.FontSize = AppTheme.BodySize;
        _lblDate.Style = FontStyle.Bold;
        _lblDate.Color = Color.Black;
        // The handler reads _date at the moment of the press, so one subscription serves whichever
        // date NumberDays set last.
        _dateBtn.Clicked += () => _calendar?.OnDateButtonClick(_date);
        // Only the dot inside is switched on and off; the row itself stays active with its fixed
        // height.
        var dotRow = AddChild(new UIObject("DotRow") { Width = ButtonSize, Height = 10 });
        _surveyIndicater = dotRow.AddChild(new Panel(DotName) { Anchor = Anchors.Center(8, 8), RaycastTarget = false, BackgroundColor = Color.Black });
        _selectIndicater.SetActive(false);
        _currentDateIndicater.SetActive(false);
        _surveyIndicater.SetActive(false);
    }

    public DateTime Date => _date;
    public Button DateButton => _dateBtn;
    public string Label => _lblDate.Text;
    public bool DotShown => _surveyIndicater.ActiveSelf;
    /// <summary>
    /// Keeps its last colour while the dot is hidden, so it only means something when DotShown is
    /// true.
    /// </summary>
    public Color DotColor => _surveyIndicater.BackgroundColor;
    public bool Selected => _selectIndicater.ActiveSelf;

    public void Initialise(DigCalendar calendar) => _calendar = calendar;

    /// <summary>Shows <paramref name="date"/>: its number, and its dot from the per-date list.</summary>
    public void NumberDays(DateTime date)
    {
        _lblDate.Text = date.Day.ToString(CultureInfo.InvariantCulture);
        _dateBtn.Interactable = true;
        // The time of day is dropped because UpdateSelectedIndicator compares whole dates: 5 March
        // 14:30 is kept as 5 March 00:00.
        _date = date.Date;
        var hasSurveys = _calendar?.IsSurveyAvailable(_date) == true;
        _surveyIndicater.SetActive(hasSurveys);
        if (hasSurveys)
        {
            var code = _calendar!.IsAllSurveysCompleted(_date) ? ColorCode.Green : ColorCode.Black;
            // Without services, or when they give no colour, the fixed green or black is used.
            _surveyIndicater.BackgroundColor = (HasServices ? Services.Colors : null)?.GetColor(code) ?? (code == ColorCode.Green ? new Color(0x2E, 0x9E, 0x4F) : Color.Black);
        }
        _currentDateIndicater.SetActive(false);
        _selectIndicater.SetActive(false);
        _lblDate.Color = Color.Black;
    }

    /// <summary>The selection mark is on exactly when <paramref name="date"/> is this button's day.</summary>
    public void UpdateSelectedIndicator(DateTime date)
    {
        // An empty number means NumberDays has not run, so _date is still the default date and
        // must not be matched.
        if (_lblDate.Text.Length == 0)
        {
            _selectIndicater.SetActive(false);
            return;
        }
        var on = date.Date == _date;
        _selectIndicater.SetActive(on);
        // White keeps the number readable on the primary-coloured mark.
        _lblDate.Color = on ? Color.White : Color.Black;
    }
}
