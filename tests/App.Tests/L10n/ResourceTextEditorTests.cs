/*
 * Drives the LocalisedGen editor through a running app: rows and a file name are typed, Save, Load
 * or Clean is clicked, and the alert is read and closed. A test calls StartEditor first, then
 * AddRow with indexes counting up from 0, then Press, and CloseAlert where an alert is expected.
 * Files go to a temporary data folder that Dispose deletes. The last two tests start the app
 * without the editor on such a folder, to see how edited files combine with the built-in texts.
 */
using Localisation.Creator;
using PanelDiary.App.L10n;
using PanelDiary.Engine;
using PanelDiary.Engine.UI;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.L10n;

public sealed class ResourceTextEditorTests : IDisposable
{
    private const string Editor = nameof(LocalisedGen);
    /// <summary>
    /// A new GUID for each test instance keeps cases from seeing each other's files, while two app
    /// starts within one test share the folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "paneldiary-editor-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case that ends before anything was written has no folder to delete, which is fine.
        // Other failures, such as a file still held open, are not swallowed.
        try { Directory.Delete(_data, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>The app with the editor as its first screen, as "--resource-editor" starts it.</summary>
    private AppTestHost StartEditor()
    {
        // The with expression works on a copy, so ShippedConfig stays as it is for other tests.
        // The editor has to be in Screens, be the DefaultScreen and be known to the catalog.
        var host = AppTestHost.Start(new TestAppOptions
        {
            DataPath = _data,
            Interface = AppTestHost.ShippedConfig with { Screens = [.. AppTestHost.ShippedConfig.Screens, Editor], DefaultScreen = Editor },
            Configure = o => o.Catalog = PanelCatalog.WithResourceEditor(),
        });
        host.Step();
        Assert.True(host.IsShown<LocalisedGen>());
        return host;
    }

    private string Folder => Path.Combine(_data, "Localisation", "LocalizationSample", "Resources", "Languages");

    /// <summary>
    /// The index must be the new row's position counted from 0, because it is the suffix of the
    /// field names: the second row is typed into the fields ending in "-1". The step lets a frame
    /// pass between the click and the typing.
    /// </summary>
    private static void AddRow(AppTestHost host, int index, string key, string text)
    {
        host.Click(LocalisedGen.AddRowButtonName);
        host.Step();
        host.Type(ClueItem.KeyFieldName + "-" + index, key);
        host.Type(ClueItem.TextFieldName + "-" + index, text);
    }

    private static void Press(AppTestHost host, string button, string fileName)
    {
        // Emptied first, so the name from an earlier Press does not mix with this one. An empty
        // fileName leaves the field blank, as the tests without a name need.
        host.Host.ClearText(LocalisedGen.FileNameFieldName);
        if (fileName.Length > 0) host.Type(LocalisedGen.FileNameFieldName, fileName);
        host.Click(button);
        host.Step();
    }

    private static string CloseAlert(AppTestHost host)
    {
        Assert.True(host.AlertOne.IsActive);
        // Read while the alert is still open; the click below closes it.
        var body = host.AlertOne.BodyText;
        host.Click(AlertMessageOne.CloseButtonName);
        host.Step();
        return body;
    }

    [Fact]
    public void Two_keys_differing_in_case_save_one_upper_case_entry_with_the_first_text_and_log_the_key_error()
    {
        // "greeting" and "Greeting" both become GREETING when saved. The first row wins, the
        // second is left out with one error logged, and three rows give two entries.
        using var host = StartEditor();
        AddRow(host, 0, "greeting", "Welcome back");
        AddRow(host, 1, "Greeting", "Second text");
        AddRow(host, 2, "farewell", "Goodbye, ça va");

        Press(host, LocalisedGen.SaveButtonName, "Texts.json");

        var path = Path.Combine(Folder, "texts.json");
        Assert.Equal("<B>texts.json</B> saved at \n <B>" + path + "</B>", CloseAlert(host));
        Assert.Equal("{\n  \"GREETING\": \"Welcome back\",\n  \"FAREWELL\": \"Goodbye, ça va\"\n}", File.ReadAllText(path).ReplaceLineEndings("\n"));
        Assert.Single(host.Logs, l => l.Type == LogType.Error && l.Message.StartsWith("Key error ", StringComparison.Ordinal) && l.Message.Contains("GREETING", StringComparison.Ordinal));
        // The key fields show the keys as they were saved.
        Assert.Equal("GREETING", host.Host.Find<InputField>(ClueItem.KeyFieldName + "-1").Text);
    }

    public static TheoryData<string, string> SavedNames => new()
    {
        // name typed, file written
        { "English.json", "english.json" },
        { "NOTES", "notes" },
        { "deutsch.json", "deutsch.json" },
    };

    [Theory]
    [MemberData(nameof(SavedNames))]
    public void A_file_is_saved_under_its_name_in_lower_case_and_no_extension_is_added(string typed, string written)
    {
        using var host = StartEditor();
        AddRow(host, 0, "k", "v");
        Press(host, LocalisedGen.SaveButtonName, typed);
        CloseAlert(host);

        // Compares the whole folder listing, so a second file, for example one with an added
        // extension, would fail the case too.
        Assert.Equal([written], Directory.GetFiles(Folder).Select(Path.GetFileName));
    }

    public static TheoryData<string, string, string[]> Loads => new()
    {
        // name typed for the load, the alert, the keys of the rows then
        { "english.json", "english.json loaded successfully", ["GREETING", "FAREWELL"] },
        { "english", SerializeJSON.NotFoundText, [] },
        { "English.json", SerializeJSON.NotFoundText, [] },
        { "", LocalisedGen.LettersEmptyText, [] },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Loading_uses_the_name_as_typed_so_it_needs_the_lower_case_name_with_its_extension(string typed, string alert, string[] keys)
    {
        using var host = StartEditor();
        AddRow(host, 0, "greeting", "Welcome back");
        AddRow(host, 1, "farewell", "Goodbye");
        Press(host, LocalisedGen.SaveButtonName, "English.json");
        CloseAlert(host);
        // Empties the rows, so that those counted after the load can only come from the file.
        Press(host, LocalisedGen.CleanButtonName, "");
        Assert.Empty(host.Screen<LocalisedGen>().mAcross.Clues);

        Press(host, LocalisedGen.LoadButtonName, typed);

        Assert.Equal(alert, CloseAlert(host));
        var rows = host.Screen<LocalisedGen>().mAcross.Clues;
        // The keys come back in upper case, as they were saved, although they were typed in lower
        // case. After a failed load the list stays empty.
        Assert.Equal(keys, rows.Select(r => r.number.Text));
        if (keys.Length > 0) Assert.Equal(["Welcome back", "Goodbye"], rows.Select(r => r.data.Text));
        Assert.Equal(typed, host.Host.Find<InputField>(LocalisedGen.FileNameFieldName).Text);
        if (alert == SerializeJSON.NotFoundText) Assert.True(host.Logged(typed + SerializeJSON.NotFoundLog, LogType.Error));
    }

    [Fact]
    public void Saving_without_a_file_name_says_so_and_writes_nothing()
    {
        using var host = StartEditor();
        AddRow(host, 0, "k", "v");
        Press(host, LocalisedGen.SaveButtonName, "");

        Assert.Equal(LocalisedGen.FileNameEmptyText, CloseAlert(host));
        // Not even the folder is created when the name is missing.
        Assert.False(Directory.Exists(Folder));
    }

    [Fact]
    public void A_saved_file_gives_the_app_its_texts_at_the_next_start_and_keys_it_leaves_out_keep_theirs()
    {
        // The inner block disposes the editor app before the second start, which uses the same
        // data folder and so finds english.json there.
        using (var host = StartEditor())
        {
            AddRow(host, 0, TextKeys.EnvironmentTitle, "Pick your server");
            Press(host, LocalisedGen.SaveButtonName, "English.json");
            CloseAlert(host);
        }

        using var app = AppTestHost.Start(new TestAppOptions { DataPath = _data });
        app.Step();
        Assert.Equal("Pick your server", AppTexts.Get(TextKeys.EnvironmentTitle));
        // The saved file holds one key only, so this other key must still give its built-in
        // English text.
        Assert.Equal(AppTexts.English[TextKeys.WorkOffline], AppTexts.Get(TextKeys.WorkOffline));
        // The environment screen's title is bound to that text.
        app.Screens.Activate<EnvironmentSelectionScreen>();
        app.Step();
        app.ExpectText("Pick your server");
    }

    [Fact]
    public void A_language_only_the_editor_wrote_loads_without_a_missing_file_and_a_broken_edited_file_leaves_the_built_in_texts()
    {
        Directory.CreateDirectory(Folder);
        // The key is in upper case, as the editor saves it, and is still found below when asked
        // for as "welcome".
        File.WriteAllText(Path.Combine(Folder, "svenska.json"), "{\n  \"WELCOME\": \"Välkommen\"\n}");
        // The JSON breaks off after the colon, so it cannot be parsed.
        File.WriteAllText(Path.Combine(Folder, "deutsch.json"), "{ \"WELCOME\": ");
        using var app = AppTestHost.Start(new TestAppOptions { DataPath = _data });
        app.Step();
        var texts = app.Services.Texts!;

        texts.LoadLocalizedData("svenska");
        Assert.Equal("Välkommen", texts.GetLocalizedValue("welcome", TextFormat.DEFAULT));
        Assert.DoesNotContain(app.Logs, l => l.Message == "Cannot find file!");

        texts.CurrentLanguage = SupportedLanguage.deutsch;
        // Start and end of the message are checked, but the reason in the parentheses is left
        // open.
        Assert.Contains(app.Logs, l => l.Type == LogType.Error
            && l.Message.StartsWith("The edited resource texts Localisation/LocalizationSample/Resources/Languages/deutsch.json cannot be read (", StringComparison.Ordinal)
            && l.Message.EndsWith("); the built-in ones are used.", StringComparison.Ordinal));
        Assert.Equal("Willkommen", texts.GetLocalizedValue("welcome", TextFormat.DEFAULT));
    }
}
