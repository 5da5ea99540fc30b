using System.Globalization;
using PanelDiary.App;
using PanelDiary.Engine.UI;

namespace Localisation.Creator;

/// <summary>The rows of the editor, in order, below a hidden template row.</summary>
public sealed class ClueHolder : UIObject
{
    public const string TemplateName = "ClueTemplate";

    private readonly List<ClueItem> _clues = new();

    public ClueHolder(string name = "ClueHolder") : base(name)
    {
        ChildLayout = ChildLayout.Vertical;
        Spacing = 4;
        Template = AddChild(new ClueItem(TemplateName));
        Template.SetActive(false);
    }

    /// <summary>The row every new row is made like; hidden.</summary>
    public ClueItem Template { get; }

    public IReadOnlyList<ClueItem> Clues => _clues;

    /// <summary>Appends an empty row; its fields are named after its index ("Inp-Key-0", "Inp-Text-0").</summary>
    public ClueItem AddClue()
    {
        var index = _clues.Count.ToString(CultureInfo.InvariantCulture);
        var clue = AddChild(new ClueItem("Clue-" + index));
        clue.number.Name = ClueItem.KeyFieldName + "-" + index;
        clue.data.Name = ClueItem.TextFieldName + "-" + index;
        _clues.Add(clue);
        return clue;
    }

    /// <summary>Appends a filled row; its key is upper-cased and its name is its index.</summary>
    public ClueItem AddClue(string hintId, string hintData)
    {
        var clue = AddClue();
        clue.Name = (_clues.Count - 1).ToString(CultureInfo.InvariantCulture);
        clue.SetData((hintId ?? "").ToUpper(CultureInfo.InvariantCulture), hintData);
        return clue;
    }

    /// <summary>Removes the last row; nothing when there is none.</summary>
    public void RemoveClue()
    {
        if (_clues.Count == 0) return;
        var last = _clues[^1];
        _clues.RemoveAt(_clues.Count - 1);
        last.Destroy();
    }

    public void Clear()
    {
        while (_clues.Count > 0) RemoveClue();
    }

    /// <summary>One filled row per entry, in the dictionary's order.</summary>
    public void PopulateData(IReadOnlyDictionary<string, string> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        foreach (var (key, text) in entries) AddClue(key, text);
    }
}
