using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using PanelDiary.App;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;
using UIFramework;

namespace Localisation.Creator;

/// <summary>
/// The resource text editor: rows of key and text, a file name, and Save, Load and Clean. A saved file is
/// one indented JSON object (keys upper-cased, in row order) in the data folder's resource folder for
/// languages, where the app's resource texts find it at their next load. Opened on its own
/// (<c>--resource-editor</c>); nothing else in the app opens it.
/// </summary>
public sealed class LocalisedGen : ScreenBase
{
    public const string TitleText = "Resource texts";
    public const string FileNameFieldName = "Inp-FileName";
    public const string TagFieldName = "Inp-Tag";
    public const string AddRowButtonName = "Btn-AddRow";
    public const string RemoveRowButtonName = "Btn-RemoveRow";
    public const string SaveButtonName = "Btn-Save";
    public const string LoadButtonName = "Btn-Load";
    public const string CleanButtonName = "Btn-Clean";
    public const string RowsListName = "List-Rows";

    public const string FileNameEmptyText = "The filename is empty. \nPlease fill them too !!";
    public const string LettersEmptyText = "The LETTERS are empty. \nPlease fill them too !!";
    public const string LoadedText = "{0} loaded successfully";

    /// <summary>Slots of <see cref="inputs"/>.</summary>
    public const int max = 4;

    private static readonly JsonSerializerOptions _indented = new()
    {
        WriteIndented = true,
        // Texts stay readable in the file (accents, Arabic); the file is read as JSON, never as HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = PanelDiary.App.L10n.TextsJsonContext.Default,
    };

    public LocalisedGen() : base(nameof(LocalisedGen))
    {
        BuildLayout();
    }

    /// <summary>The file name; saved in lower case, loaded as typed.</summary>
    public InputField fileNameInp { get; private set; } = null!;

    /// <summary>A tag field the editor keeps and clears with the rest; nothing reads it.</summary>
    public InputField tagInp { get; private set; } = null!;

    /// <summary>Further input slots, cleared with the rest; nothing reads them.</summary>
    public InputField[] inputs { get; } = new InputField[max];

    /// <summary>The rows.</summary>
    public ClueHolder mAcross { get; private set; } = null!;

    public override void OnButtonClick(object button)
    {
        switch ((button as UIObject)?.Name)
        {
            case AddRowButtonName: mAcross.AddClue(); break;
            case RemoveRowButtonName: mAcross.RemoveClue(); break;
            case SaveButtonName: SaveLevelInfo(); break;
            case LoadButtonName: LoadData(); break;
            case CleanButtonName: CleanData(); break;
        }
    }

    /// <summary>The rows as one indented JSON object saved under the file name in lower case.</summary>
    public void SaveLevelInfo()
    {
        var dictionary = new DataDictionary();
        foreach (var clue in mAcross.Clues)
        {
            var (key, text) = clue.GetData();
            dictionary.AddData(key, text);
        }
        var json = JsonSerializer.Serialize(dictionary.DataStorage, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<Dictionary<string, string>>)_indented.GetTypeInfo(typeof(Dictionary<string, string>)));
        if (string.IsNullOrEmpty(fileNameInp.Text))
        {
            AlertFactory.DisplayAlert(FileNameEmptyText);
            return;
        }
        SerializeJSON.Instance.SaveData(fileNameInp.Text.ToLower(CultureInfo.InvariantCulture), json);
    }

    /// <summary>Clears the rows and loads the named file (the name as typed) into rows.</summary>
    public void LoadData()
    {
        var name = fileNameInp.Text;
        CleanData();
        fileNameInp.Text = name;
        FillUIData();
    }

    /// <summary>Removes every row and empties the file name and every other input.</summary>
    public void CleanData()
    {
        mAcross.Clear();
        fileNameInp.Text = "";
        tagInp.Text = "";
        foreach (var input in inputs) input.Text = "";
    }

    public void FillUIData()
    {
        var name = fileNameInp.Text;
        if (string.IsNullOrEmpty(name))
        {
            AlertFactory.DisplayAlert(LettersEmptyText);
            return;
        }
        var text = SerializeJSON.Instance.LoadData(name);
        if (text == null) return;
        Dictionary<string, string>? entries;
        try
        {
            entries = JsonSerializer.Deserialize(text, PanelDiary.App.L10n.TextsJsonContext.Default.DictionaryStringString);
        }
        catch (JsonException e)
        {
            entries = null;
            Debug.LogError(name + " is not a JSON object of texts: " + e.Message);
        }
        if (entries == null)
        {
            AlertFactory.DisplayAlert(name + " is not a JSON object of texts.");
            return;
        }
        mAcross.PopulateData(entries);
        AlertFactory.DisplayAlert(string.Format(CultureInfo.InvariantCulture, LoadedText, name));
    }

    private void BuildLayout()
    {
        var background = AddChild(new Panel("Background") { BackgroundColor = AppTheme.Background });
        background.AddChild(AppTheme.HeaderBar(TitleText));
        var column = background.AddChild(new UIObject("Content")
        {
            Anchor = Anchors.Fill(new Thickness(16, AppTheme.HeaderHeight + 12, 16, 12)),
            ChildLayout = ChildLayout.Vertical,
            Spacing = 8,
        });
        column.AddChild(AppTheme.Label("Lbl-FileName", "File name (for example english.json)", AppTheme.SmallSize, FontStyle.Bold, TextAlign.Left,
            AppTheme.MutedText));
        fileNameInp = column.AddChild(new InputField(FileNameFieldName) { Height = AppTheme.ButtonHeight, FontSize = AppTheme.BodySize, Placeholder = "english.json" });
        tagInp = column.AddChild(new InputField(TagFieldName) { Height = AppTheme.ButtonHeight, FontSize = AppTheme.BodySize });
        tagInp.SetActive(false);
        for (var i = 0; i < max; i++)
        {
            inputs[i] = column.AddChild(new InputField("Inp-Slot" + i.ToString(CultureInfo.InvariantCulture)));
            inputs[i].SetActive(false);
        }

        var files = column.AddChild(new UIObject("FileButtons") { ChildLayout = ChildLayout.Horizontal, Spacing = 8, Height = AppTheme.ButtonHeight });
        var save = files.AddChild(AppTheme.PrimaryButton(SaveButtonName, "Save"));
        var load = files.AddChild(AppTheme.QuietButton(LoadButtonName, "Load"));
        var clean = files.AddChild(AppTheme.QuietButton(CleanButtonName, "Clean"));

        column.AddChild(AppTheme.Label("Lbl-Rows", "Keys and texts", AppTheme.SmallSize, FontStyle.Bold, TextAlign.Left, AppTheme.MutedText));
        var rows = column.AddChild(new ScrollList(RowsListName) { Height = Size.Stretch(), BackgroundColor = AppTheme.Surface, Padding = new Thickness(6) });
        mAcross = rows.AddChild(new ClueHolder());

        var rowButtons = column.AddChild(new UIObject("RowButtons") { ChildLayout = ChildLayout.Horizontal, Spacing = 8, Height = AppTheme.ButtonHeight });
        var add = rowButtons.AddChild(AppTheme.QuietButton(AddRowButtonName, "+ Row"));
        var remove = rowButtons.AddChild(AppTheme.QuietButton(RemoveRowButtonName, "- Row"));
        foreach (var button in new[] { save, load, clean, add, remove })
        {
            button.Width = Size.Stretch();
            button.Clicked += OnButtonEventReceived;
        }
    }
}
