using PanelDiary.App.L10n;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Schedule;

/// <summary>
/// The card a survey list shows for one survey (a diary entry, an ad-hoc survey): the state bar at its side,
/// title, description, the kind, the points and the start button, each under the name its list gives it.
/// </summary>
internal sealed class SurveyCard
{
    public required Panel Indicator { get; init; }
    public required TextLabel Title { get; init; }
    public required TextLabel Description { get; init; }
    public required TextLabel Kind { get; init; }
    public required TextLabel Points { get; init; }
    public required Button Start { get; init; }

    /// <summary>The names of one list's card parts.</summary>
    public sealed record Names(string Indicator, string Title, string Description, string Kind, string Points, string Start);

    /// <summary>Builds the card into <paramref name="item"/> (which takes the card's height) with the start button's caption label-bound.</summary>
    public static SurveyCard Build(UIObject item, Names names, string startText, Color pending)
    {
        var card = item.AddChild(new Panel("Card") { BackgroundColor = AppTheme.Surface, OutlineColor = AppTheme.Outline, ChildLayout = ChildLayout.Horizontal });
        var indicator = card.AddChild(new Panel(names.Indicator) { BackgroundColor = pending, Width = 6, RaycastTarget = false });
        var column = card.AddChild(new UIObject("Column") { Width = Size.Stretch(), ChildLayout = ChildLayout.Vertical, Padding = new Thickness(14, 10, 14, 10), Spacing = 4 });
        var title = column.AddChild(AppTheme.Label(names.Title, "", AppTheme.BodySize, FontStyle.Bold));
        var description = column.AddChild(AppTheme.Label(names.Description, "", AppTheme.SmallSize, color: AppTheme.MutedText));
        var row = column.AddChild(new UIObject("Row") { ChildLayout = ChildLayout.Horizontal, Height = 40, Spacing = 8, CrossAlignment = Align.Center });
        // The kind's place stays when the kind is hidden, so the points and the button keep theirs.
        var typeHolder = row.AddChild(new UIObject("TypeHolder") { Width = Size.Stretch(), Height = 24 });
        var kind = typeHolder.AddChild(AppTheme.Label(names.Kind, "", AppTheme.SmallSize, color: AppTheme.MutedText));
        kind.VerticalAlignment = VerticalAlign.Middle;
        var points = row.AddChild(AppTheme.Label(names.Points, "", AppTheme.SmallSize, FontStyle.Bold, color: AppTheme.Primary));
        points.Width = 70;
        points.Height = 24;
        points.VerticalAlignment = VerticalAlign.Middle;
        var start = row.AddChild(LabelBinder.Bind(AppTheme.PrimaryButton(names.Start, startText), LabelType.TAKE_SURVEY));
        start.Width = 180;
        start.Height = 40;
        // A longer translation stays on one line, shortened with "…" where it does not fit.
        start.Label!.FontSize = AppTheme.SmallSize;
        start.Label.WordWrap = false;
        start.Label.Overflow = TextOverflow.Ellipsis;
        item.Height = 116;
        return new SurveyCard { Indicator = indicator, Title = title, Description = description, Kind = kind, Points = points, Start = start };
    }
}
