/*
 * Rebuilds the ad-hoc list from scratch for each call of ShowAllSurveys: the old items are reset,
 * a count line goes in first, then one item per survey, and listeners of Shown get the pending
 * number at the end. The two private lists remember what was added, so that ResetView can reach
 * those items later.
 */
using System.Globalization;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using Size = PanelDiary.Engine.UI.Size;

namespace PanelDiary.App.Schedule;

/// <summary>The list of the ad-hoc tab: a count line and one item per ad-hoc survey, in the project's order.</summary>
public class ScheduledAdHocView : CustomBehaviour
{
    public const string ListName = "List-AdHocSurveys";
    public const string PendingFormat = "{0} of {1} still to answer";

    private readonly List<AdHocSurveyItem> _surveyItems = new();
    private readonly List<AdHocPendingItemCount> _surveyItemsCount = new();
    private readonly ScrollList _container;
    private readonly Color _completedColor;

    public ScheduledAdHocView(Color completedColor) : base(nameof(ScheduledAdHocView))
    {
        _completedColor = completedColor;
        Height = Size.Stretch();
        _container = AddChild(new ScrollList(ListName) { Anchor = Anchors.Fill(), Padding = new Thickness(16, 8, 16, 16), Spacing = 10 });
    }

    public IReadOnlyList<AdHocSurveyItem> Items => _surveyItems;

    /// <summary>Raised after the list was rebuilt, with the number of surveys still to answer.</summary>
    public event Action<int>? Shown;

    public void ShowAllSurveys(List<AdHocRespondentSurveyDetail> surveys)
    {
        ArgumentNullException.ThrowIfNull(surveys);
        ResetView();
        // Null entries are dropped before counting, so the count line and the items agree. Four
        // entries, one null and one with an attemptedStatus, give "2 of 3 still to answer".
        var shown = surveys.Where(s => s != null).ToList();
        var pending = shown.Count(s => string.IsNullOrEmpty(s.attemptedStatus));
        var count = _container.AddChild(new AdHocPendingItemCount());
        count.Show(string.Format(CultureInfo.CurrentCulture, PendingFormat, pending, shown.Count));
        _surveyItemsCount.Add(count);
        foreach (var survey in shown)
        {
            var item = _container.AddChild(new AdHocSurveyItem(_completedColor));
            // Attached before Show, so the item has its services when it fills itself.
            item.AttachServices(Services);
            item.Show(survey);
            _surveyItems.Add(item);
        }
        // Raised last, so a handler that looks at Items finds the complete list.
        Shown?.Invoke(pending);
    }

    /// <summary>Only resets: nothing fills the second header's list.</summary>
    public void ShowOtherAdhocSurveys(Dictionary<int, List<AdHocRespondentSurveyDetail>> surveys)
    {
        ResetView();
    }

    public void ResetView()
    {
        // Each item and count line is reset before the lists are cleared, as the references to
        // them are gone afterwards.
        foreach (var item in _surveyItems) item.ResetView();
        foreach (var count in _surveyItemsCount) count.ResetView();
        _surveyItems.Clear();
        _surveyItemsCount.Clear();
        _container.ScrollToTop();
    }
}
