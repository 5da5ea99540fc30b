/*
 * Draws a horizontal strip of coloured panels, one for each question of a run. GenerateView fills
 * _markers, and the Update methods only recolour what it made, so they change nothing before it
 * has run. Progress is held nowhere but in the panels' background colours, which IsGreen reads
 * back.
 */
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Survey;

/// <summary>The run's progress: one marker per question, green for those reached, grey for the others.</summary>
public class QuestionsCountView : UIObject
{
    public static readonly Color Green = new(0x2E, 0x9E, 0x4F);
    public static readonly Color Grey = new(0xC4, 0xC8, 0xCE);

    private readonly List<Panel> _markers = new();

    public QuestionsCountView() : base("QuestionsCount")
    {
        ChildLayout = ChildLayout.Horizontal;
        Spacing = 3;
        Padding = new Thickness(16, 6, 16, 6);
        Height = 18;
    }

    public IReadOnlyList<Panel> Markers => _markers;

    /// <summary>Whether the marker at <paramref name="position"/> is green.</summary>
    public bool IsGreen(int position) => _markers[position].BackgroundColor == Green;

    /// <summary>
    /// Replaces earlier markers instead of adding to them, and starts with the first one green. A
    /// count of zero or less leaves the strip empty.
    /// </summary>
    public void GenerateView(int count)
    {
        DestroyView();
        for (var i = 0; i < count; i++)
            _markers.Add(AddChild(new Panel("Item-" + i) { BackgroundColor = Grey, Width = Size.Stretch(), RaycastTarget = false }));
        if (count > 0) _markers[0].BackgroundColor = Green;
    }

    public void UpdateView(int position)
    {
        if (position >= 0 && position < _markers.Count) _markers[position].BackgroundColor = Green;
    }

    /// <summary>
    /// Fills up to and including the position: with five markers, 2 greens markers 0 to 2, 9 greens
    /// all five and -1 none. Later markers keep their colour.
    /// </summary>
    public void UpdateToGreen(int position)
    {
        for (var i = 0; i <= position && i < _markers.Count; i++) _markers[i].BackgroundColor = Green;
    }

    public void UpdateToGrey(int position)
    {
        if (position >= 0 && position < _markers.Count) _markers[position].BackgroundColor = Grey;
    }

    public void DestroyView()
    {
        foreach (var marker in _markers) marker.Destroy();
        _markers.Clear();
    }
}
