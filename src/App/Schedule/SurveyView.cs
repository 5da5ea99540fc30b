using PanelDiary.App.L10n;
using PanelDiary.App.Survey;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Schedule;

/// <summary>
/// The list under the diary calendar: the dated diary entries grouped by date, the calendar's questions
/// about a date, and one survey item per entry of the date shown.
/// </summary>
/// <remarks>
/// Dates are keys as dates, not as a culture's short-date text, so a change of language cannot make the
/// entries of a date unfindable; and the shown date is compared as a whole date, so pressing the 5th of
/// one month after the 5th of another shows the other month's list.
/// </remarks>
public class SurveyView : CustomBehaviour
{
    public const string ListName = "List-DiarySurveys";
    public const string NoSurveyName = "Lbl-NoDiarySurvey";
    public const string NoSurveyText = "There is no diary survey for this day.";

    private readonly ScrollList _contentParent;
    private readonly TextLabel _noSurveyAvaialable;
    private readonly Dictionary<DateOnly, List<SurveyUIData>> _availableSurveys = new();
    // The order in which dates were first added: the first unfinished date is looked for in it.
    private readonly List<DateOnly> _dateOrder = new();
    private readonly List<SurveyItem> _surveyItems = new();
    private DateOnly? _activeDate;
    private int isBackDateAllowed;
    private bool _initialized;

    public SurveyView() : base(nameof(SurveyView))
    {
        Height = Size.Stretch();
        _contentParent = AddChild(new ScrollList(ListName) { Anchor = Anchors.Fill(), Padding = new Thickness(16, 8, 16, 16), Spacing = 10 });
        _noSurveyAvaialable = AddChild(LabelBinder.Bind(AppTheme.Label(NoSurveyName, NoSurveyText, AppTheme.BodySize, align: TextAlign.Center,
            color: AppTheme.MutedText), LabelType.NOSURVEYS_MSG_DIARY));
        _noSurveyAvaialable.Anchor = Anchors.Fill(new Thickness(24, 32, 24, 24));
        _noSurveyAvaialable.SetActive(false);
    }

    /// <summary>The week strip whose selected day the items' day rule reads.</summary>
    public DigCalendar? Calendar { get; set; }

    public IReadOnlyList<SurveyItem> Items => _surveyItems;
    public bool NoSurveyShown => _noSurveyAvaialable.ActiveSelf;

    /// <summary>The date whose items are shown; null when none is.</summary>
    public DateOnly? ActiveDate => _activeDate;

    /// <summary>How many times the items were built (a press of the shown date builds nothing).</summary>
    public int Builds { get; private set; }

    public void Initialize()
    {
        _availableSurveys.Clear();
        _dateOrder.Clear();
        _Reset();
        _initialized = true;
    }

    /// <summary>Indexes the entries by date, in list order; the shown items are removed.</summary>
    public void StoreSurveyData(List<SurveyUIData> surveys)
    {
        ArgumentNullException.ThrowIfNull(surveys);
        _initialized = true;
        _availableSurveys.Clear();
        _dateOrder.Clear();
        _Reset();
        _activeDate = null;
        foreach (var survey in surveys)
        {
            if (survey == null) continue;
            var key = Key(survey.surveyDate);
            if (!_availableSurveys.TryGetValue(key, out var list))
            {
                _availableSurveys[key] = list = new List<SurveyUIData>();
                _dateOrder.Add(key);
            }
            list.Add(survey);
            isBackDateAllowed = survey.allowBackDate;
        }
    }

    public bool DoesDateHasAnySurvey(DateTime date) => _initialized && _availableSurveys.ContainsKey(Key(date));

    /// <summary>True when the date has no entries or every entry was completed at least once.</summary>
    public bool IsAllSurveysCompleted(DateTime date)
    {
        if (!_initialized) return false;
        return !_availableSurveys.TryGetValue(Key(date), out var list) || list.TrueForAll(s => s.completedCount >= 1);
    }

    public bool IsBackDateAllowed() => isBackDateAllowed == 1;

    /// <summary>The entries of the date, or null.</summary>
    public List<SurveyUIData>? _SurveyDataAsPerDate(DateTime date) =>
        _availableSurveys.TryGetValue(Key(date), out var list) ? list : null;

    public void OnDateButtonPress(DateTime date) => OnDateButtonPress(_SurveyDataAsPerDate(date) ?? new List<SurveyUIData>());

    /// <summary>Shows the given entries; the entries of the date already shown are not built again.</summary>
    public void OnDateButtonPress(List<SurveyUIData> surveys)
    {
        ArgumentNullException.ThrowIfNull(surveys);
        if (surveys.Count == 0)
        {
            _activeDate = null;
            _Reset();
            _noSurveyAvaialable.SetActive(true);
            return;
        }
        var date = Key(surveys[0].surveyDate);
        if (_activeDate == date) return;
        _Reset();
        _activeDate = date;
        Builds++;
        foreach (var survey in surveys)
        {
            var item = _contentParent.AddChild(new SurveyItem());
            item.AttachServices(Services);
            item.Show(survey, Calendar);
            _surveyItems.Add(item);
        }
        _noSurveyAvaialable.SetActive(false);
        _contentParent.ScrollToTop();
    }

    /// <summary>The first date, in the order dates were added, with an entry not completed yet; <paramref name="today"/> when there is none.</summary>
    public DateTime GetIncompleteSurveyDate(DateTime today)
    {
        foreach (var key in _dateOrder)
            if (_availableSurveys[key].Exists(s => s.completedCount < 1)) return key.ToDateTime(TimeOnly.MinValue);
        return today.Date;
    }

    public void OnNavigateToUnfinishedSurvey()
    {
        var date = GetIncompleteSurveyDate(Services.Clock.GetLocalNow().DateTime);
        Debug.Log("Unfinished survey date - " + date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
    }

    public void _Reset()
    {
        foreach (var item in _surveyItems) item.Reset();
        _surveyItems.Clear();
    }

    private static DateOnly Key(DateTime date) => DateOnly.FromDateTime(date);
}
