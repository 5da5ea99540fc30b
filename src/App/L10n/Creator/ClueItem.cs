using System.Globalization;
using PanelDiary.App;
using PanelDiary.Engine.UI;

namespace Localisation.Creator;

/// <summary>One row of the editor: the key (<see cref="number"/>) and its text (<see cref="data"/>).</summary>
public sealed class ClueItem : UIObject
{
    public const string KeyFieldName = "Inp-Key";
    public const string TextFieldName = "Inp-Text";

    public ClueItem(string name = "ClueItem") : base(name)
    {
        ChildLayout = ChildLayout.Horizontal;
        Spacing = 6;
        Height = AppTheme.ButtonHeight;
        number = AddChild(new InputField(KeyFieldName) { Width = 150, FontSize = AppTheme.SmallSize, Placeholder = "KEY" });
        data = AddChild(new InputField(TextFieldName) { Width = Size.Stretch(), FontSize = AppTheme.SmallSize, Placeholder = "Text" });
        // The key is upper case once its edit ends, as it is saved.
        number.OnEndEdit += _ => UpdateData();
    }

    /// <summary>The key of the row.</summary>
    public InputField number { get; }

    /// <summary>The text of the row.</summary>
    public InputField data { get; }

    public void SetData(string hintIndex, string hintDesc)
    {
        number.Text = hintIndex ?? "";
        data.Text = hintDesc ?? "";
    }

    /// <summary>Upper-cases the key field.</summary>
    public void UpdateData() => number.SetTextWithoutNotify(number.Text.ToUpper(CultureInfo.InvariantCulture));

    /// <summary>The row's key (upper-cased in its field) and text.</summary>
    public (string Key, string Text) GetData()
    {
        UpdateData();
        return (number.Text, data.Text);
    }
}
