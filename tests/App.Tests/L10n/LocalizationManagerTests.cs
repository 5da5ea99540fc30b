/*
 * Pins down how the label catalogue loads languages, picks one by name and hands out its texts.
 * Most tests build language data in memory, load it, choose a language and then fetch labels, in
 * that order, since a label comes from the language chosen last. Texts bound in the catalogue's
 * label list are rewritten when a language is chosen. The last tests cover the stored file: its
 * JSON form, a good load, and the ways a load ends with no languages.
 */
using PanelDiary.App.Account;
using PanelDiary.App.L10n;
using PanelDiary.App.Store;
using PanelDiary.Engine;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Tests.L10n;

public sealed class LocalizationManagerTests : IDisposable
{
    /// <summary>
    /// Letters are in reading order; turning them for display is left to the text layer.
    /// </summary>
    private const string ArabicContinue = "\u0645\u062A\u0627\u0628\u0639\u0629";
    private const string ArabicWelcome = "\u0623\u0647\u0644\u0627";

    /// <summary>
    /// Gives each test a catalogue with nothing loaded or chosen; without it the languages of one
    /// test would show up in the next.
    /// </summary>
    private readonly L10nScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Numbers come from the position: the first text of language 5 gets labelLanguageId 5 * 1000 +
    /// 0 = 5000 and labelId 1. A label's labelId can therefore differ between languages, so the
    /// tests hold only if labels are matched by labelDesc.
    /// </summary>
    private static LabelLanguageTranslationData Language(int id, string desc, params (string Label, string Text)[] texts) => new()
    {
        languageId = id,
        languageDesc = desc,
        labelLanguageTranslations = texts.Select((t, i) => new LabelLanguageTranslation
        {
            labelLanguageId = id * 1000 + i,
            active = 1,
            labelId = i + 1,
            labelDesc = t.Label,
            localDesc = t.Text,
        }).ToList(),
    };

    /// <summary>
    /// Inside this class the name File means this helper, which is why the file system class is
    /// written out in full further down.
    /// </summary>
    private static LanguageData File(params LabelLanguageTranslationData[] languages) => new() { labelLanguageTranslationList = languages.ToList() };

    /// <summary>
    /// Arabic has no ERROR and neither language has LOGIN; the fallback tests rest on these two
    /// gaps. WELCOME is labelId 3 in English but 2 in Arabic.
    /// </summary>
    private static LanguageData EnglishAndArabic() => File(
        Language(1, "English", ("CONTINUE", "Continue"), ("ERROR", "Error"), ("WELCOME", "Welcome")),
        Language(5, "Arabic", ("CONTINUE", ArabicContinue), ("WELCOME", ArabicWelcome)));

    [Fact]
    public void Before_a_file_is_loaded_every_label_is_empty()
    {
        var catalogue = LocalizationManager.Instance;

        Assert.Equal("", catalogue.FetchLabel(LabelType.ERROR));
        Assert.Equal("", catalogue.FetchEnglishLabel(LabelType.ERROR));

        // Choosing a language with nothing loaded must not throw, and it leaves the id at 0.
        catalogue.UpdateCurrentLanguageList("English");

        Assert.Equal("", catalogue.FetchLabel(LabelType.ERROR));
        Assert.Equal(0, catalogue.pLabelId);
    }

    [Theory]
    [InlineData("Arabic", 5, LabelType.CONTINUE, ArabicContinue)]
    [InlineData("Arabic", 5, LabelType.WELCOME, ArabicWelcome)]
    [InlineData("Arabic", 5, LabelType.ERROR, "")] // no Arabic text and no fallback to English here
    [InlineData("English", 1, LabelType.ERROR, "Error")]
    [InlineData("English", 1, LabelType.LOGIN, "")]
    public void The_chosen_language_gives_its_own_texts(string languageDesc, int id, LabelType label, string expected)
    {
        var catalogue = LocalizationManager.Instance;
        catalogue._LoadLanguages(EnglishAndArabic());

        catalogue.UpdateCurrentLanguageList(languageDesc);

        // The id is checked along with the text, so an empty label is known to come from the right
        // language and not from a failed choice.
        Assert.Equal(id, catalogue.pLabelId);
        Assert.Equal(expected, catalogue.FetchLabel(label));
    }

    [Fact]
    public void Labels_match_by_exact_name()
    {
        var catalogue = LocalizationManager.Instance;
        // Two near misses, one in lower case and one with a trailing space, must not count as
        // CONTINUE. BACK shows that the language itself was loaded and chosen.
        catalogue._LoadLanguages(File(Language(1, "English", ("continue", "lower"), ("CONTINUE ", "spaced"), ("BACK", "Back"))));

        catalogue.UpdateCurrentLanguageList("English");

        Assert.Equal("", catalogue.FetchLabel(LabelType.CONTINUE));
        Assert.Equal("Back", catalogue.FetchLabel(LabelType.BACK));
    }

    [Fact]
    public void Choosing_a_language_refreshes_bound_texts_with_English_only_for_plain_texts()
    {
        var catalogue = LocalizationManager.Instance;
        catalogue._LoadLanguages(EnglishAndArabic());
        var plainContinue = new TextLabel("Txt", "Continue");
        var plainError = new TextLabel("Txt", "Oops");
        var richContinue = new TextLabel("Txt", "Continue");
        var richError = new TextLabel("Txt", "<b>Oops</b>");
        var bothWelcome = new TextLabel("Txt", "Welcome");
        var bothWelcomeRich = new TextLabel("Txt", "<i>Welcome</i>");
        var plainLogin = new TextLabel("Txt", "Login");
        // Covers each kind of binding: plain only, rich only, both, and neither. The last entry
        // has no text at all and must be passed over without an error.
        catalogue.LabelList.AddRange(
        [
            new LabelData { LabelType = LabelType.CONTINUE, LabelText = plainContinue },
            new LabelData { LabelType = LabelType.ERROR, LabelText = plainError },
            new LabelData { LabelType = LabelType.CONTINUE, LabelTextMeshPro = richContinue },
            new LabelData { LabelType = LabelType.ERROR, LabelTextMeshPro = richError },
            new LabelData { LabelType = LabelType.WELCOME, LabelText = bothWelcome, LabelTextMeshPro = bothWelcomeRich },
            new LabelData { LabelType = LabelType.LOGIN, LabelText = plainLogin },
            new LabelData { LabelType = LabelType.LOGIN },
        ]);

        // For a plain text the order is Arabic, then English, then what it already showed:
        // CONTINUE, ERROR and LOGIN take one step each. A rich text skips the English step.
        catalogue.UpdateCurrentLanguageList("Arabic");

        Assert.Equal(ArabicContinue, plainContinue.Text);
        Assert.Equal("Error", plainError.Text);          // English replacement for a plain text
        Assert.Equal(ArabicContinue, richContinue.Text);
        Assert.Equal("<b>Oops</b>", richError.Text);      // a rich text keeps what it showed
        Assert.Equal(ArabicWelcome, bothWelcome.Text);    // the plain text wins when both are bound
        Assert.Equal("<i>Welcome</i>", bothWelcomeRich.Text);
        Assert.Equal("Login", plainLogin.Text);           // neither language has it: unchanged

        // Choosing again rewrites the same bound texts, so a binding lasts beyond the first
        // change.
        catalogue.UpdateCurrentLanguageList("English");

        Assert.Equal("Continue", plainContinue.Text);
        Assert.Equal("Continue", richContinue.Text);
        Assert.Equal("Welcome", bothWelcome.Text);
    }

    [Fact]
    public void Languages_with_one_id_are_merged_and_the_first_loaded_text_wins()
    {
        var catalogue = LocalizationManager.Instance;
        catalogue._LoadLanguages(File(
            Language(5, "Arabic", ("CONTINUE", ArabicContinue)),
            Language(1, "English", ("CONTINUE", "Continue"), ("DONE", "Done")),
            Language(5, "Arabic (Gulf)", ("CONTINUE", "second"), ("DONE", "\u062A\u0645"))));

        // The name leads to id 5, and the texts of both entries with that id are then joined.
        // CONTINUE is in both and comes from the first, although the second was chosen by name;
        // DONE is only in the second.
        catalogue.UpdateCurrentLanguageList("Arabic (Gulf)");

        Assert.Equal(5, catalogue.pLabelId);
        Assert.Equal("Arabic (Gulf)", catalogue.ActiveLanguage!.languageDesc);
        Assert.Equal(ArabicContinue, catalogue.FetchLabel(LabelType.CONTINUE));
        Assert.Equal("\u062A\u0645", catalogue.FetchLabel(LabelType.DONE));
    }

    [Fact]
    public void A_second_load_appends_and_changes_no_text()
    {
        var catalogue = LocalizationManager.Instance;
        catalogue._LoadLanguages(EnglishAndArabic());
        // Repeats id 1 with one label already known and one new.
        catalogue._LoadLanguages(File(Language(1, "English", ("CONTINUE", "Go on"), ("BACK", "Back"))));

        catalogue.UpdateCurrentLanguageList("English");

        // Two entries from the first load plus one from the second; entries with the same id stay
        // separate in the list and are joined only when a language is chosen.
        Assert.Equal(3, catalogue.AllLanguages.labelLanguageTranslationList.Count);
        Assert.Equal("Continue", catalogue.FetchLabel(LabelType.CONTINUE));
        Assert.Equal("Back", catalogue.FetchLabel(LabelType.BACK));
        // The default is the last English entry loaded.
        Assert.Equal("Go on", catalogue.FetchEnglishLabel(LabelType.CONTINUE));
        // The first English entry does have ERROR, but the English default looks at the last entry
        // alone and does not join the two.
        Assert.Equal("", catalogue.FetchEnglishLabel(LabelType.ERROR));
    }

    [Fact]
    public void The_catalogue_keeps_copies_of_the_loaded_texts()
    {
        var catalogue = LocalizationManager.Instance;
        var file = EnglishAndArabic();
        catalogue._LoadLanguages(file);

        // Changes the caller's object after loading; a catalogue that kept a reference to it would
        // show the new text.
        file.labelLanguageTranslationList[0].labelLanguageTranslations[0].localDesc = "changed afterwards";
        catalogue.UpdateCurrentLanguageList("English");

        Assert.Equal("Continue", catalogue.FetchLabel(LabelType.CONTINUE));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Arabic")]
    public void An_unknown_language_name_keeps_the_language_id(string? chosenBefore)
    {
        var catalogue = LocalizationManager.Instance;
        catalogue._LoadLanguages(EnglishAndArabic());
        // The null case leaves everything unchosen, so the unknown name is tried both as the first
        // choice and after a valid one.
        if (chosenBefore != null) catalogue.UpdateCurrentLanguageList(chosenBefore);
        var idBefore = catalogue.pLabelId;
        var textBefore = catalogue.FetchLabel(LabelType.CONTINUE);

        catalogue.UpdateCurrentLanguageList("Klingon");

        Assert.Equal(idBefore, catalogue.pLabelId);
        // The active language takes the unknown name even so, while id and texts stay as they
        // were. The name alone does not tell which texts are in use.
        Assert.Equal("Klingon", catalogue.ActiveLanguage!.languageDesc);
        Assert.Equal(textBefore, catalogue.FetchLabel(LabelType.CONTINUE));
    }

    [Fact]
    public void SetLanguageId_sets_the_project_language_and_changes_no_label()
    {
        var catalogue = LocalizationManager.Instance;
        catalogue._LoadLanguages(EnglishAndArabic());
        var bound = new TextLabel("Txt", "Continue");
        catalogue.LabelList.Add(new LabelData { LabelType = LabelType.CONTINUE, LabelText = bound });
        catalogue.UpdateCurrentLanguageList("English");

        // The project language and the label language are separate ids: this one becomes 5 while
        // labels stay with 1, and the bound text is not refreshed.
        catalogue.SetLanguageId(5);

        Assert.Equal(5, catalogue.pProjectLanguageId);
        Assert.Equal(1, catalogue.pLabelId);
        Assert.Equal("Continue", catalogue.FetchLabel(LabelType.CONTINUE));
        Assert.Equal("Continue", bound.Text);
        Assert.Contains(("New language ID - 5", LogType.Log), _scope.Log);
    }

    [Theory]
    [InlineData("Arabic", true)]
    [InlineData("English", false)]
    [InlineData("\u0639\u0631\u0628\u064A", true)] // a name in Arabic script
    [InlineData("Lingua", true)]                    // a name that says nothing: the texts decide
    public void The_label_language_says_whether_it_is_written_right_to_left(string languageDesc, bool rightToLeft)
    {
        var catalogue = LocalizationManager.Instance;
        // Language 6 has a name in Arabic script but a Latin text, so its name must decide.
        // Language 7 has a neutral name and two Arabic texts out of three, and the one Latin text
        // must not tip it.
        catalogue._LoadLanguages(File(
            Language(1, "English", ("CONTINUE", "Continue"), ("DONE", "Done")),
            Language(5, "Arabic", ("CONTINUE", ArabicContinue)),
            Language(6, "\u0639\u0631\u0628\u064A", ("CONTINUE", "OK")),
            Language(7, "Lingua", ("CONTINUE", ArabicContinue), ("WELCOME", ArabicWelcome), ("DONE", "OK"))));

        catalogue.UpdateCurrentLanguageList(languageDesc);

        Assert.Equal(rightToLeft, catalogue.IsRightToLeft);
    }

    [Fact]
    public void The_label_file_keeps_the_member_names_and_order_of_the_download()
    {
        var file = File(Language(5, "Arabic", ("CONTINUE", ArabicContinue)));

        var json = StoreJson.Serialize(file);

        // The whole string is compared, so renaming or reordering a member fails here. localDesc
        // comes before labelId, and the Arabic letters are written as they are, not as escapes.
        Assert.Equal("{\"labelLanguageTranslationList\":[{\"languageId\":5,\"languageDesc\":\"Arabic\",\"labelLanguageTranslations\":"
            + "[{\"labelLanguageId\":5000,\"active\":1,\"localDesc\":\"" + ArabicContinue + "\",\"labelId\":1,\"labelDesc\":\"CONTINUE\"}]}]}", json);
        var back = StoreJson.Deserialize<LanguageData>(json)!;
        Assert.Equal(ArabicContinue, back.labelLanguageTranslationList[0].labelLanguageTranslations[0].localDesc);
    }

    [Fact]
    public void The_stored_label_file_is_loaded_and_its_languages_handed_on_in_file_order()
    {
        // Written through the app's own store under the key that the catalogue reads, so writing
        // and reading are tested together.
        OfflineJsonParser.Instance._SaveProjectsToFile(EnglishAndArabic(), StoreKeys.GetLabelLanguageTranslationList,
            StoreKeys.GetLabelLanguageTranslationList, UserInfo.DirectoryType.SingleFile, false, false);
        var catalogue = LocalizationManager.Instance;
        IReadOnlyList<LabelLanguageTranslationData>? listed = null;
        var noFile = false;
        // Both handlers are attached before the read, because the events are raised during the
        // call and the results are checked right after it.
        catalogue.LanguagesLoaded += languages => listed = languages;
        catalogue.NoLanguageFile += () => noFile = true;

        catalogue.ReadLocalisationFile();
        catalogue.UpdateCurrentLanguageList("Arabic");

        Assert.False(noFile);
        Assert.Equal(["English", "Arabic"], listed!.Select(l => l.languageDesc));
        Assert.Equal(ArabicContinue, catalogue.FetchLabel(LabelType.CONTINUE));
        // English stays available as the default after Arabic has been chosen.
        Assert.Equal("Error", catalogue.FetchEnglishLabel(LabelType.ERROR));
    }

    // Content of the stored label file (null: no file) -> the start screen is told to offer English only.
    [Theory]
    [InlineData(null, "File not found")]
    [InlineData("null", "Label file could not be loaded: Fail")]
    [InlineData("{\"labelLanguageTranslationList\": [", "Label file could not be loaded: Unreadable file")]
    [InlineData("{\"labelLanguageTranslationList\": null}", "Label file holds no language list")]
    public void Without_a_usable_label_file_the_start_screen_offers_English_only(string? content, string logged)
    {
        // A null content writes no file, while the text "null" is valid JSON that yields no
        // object. The other two cases are JSON cut off in the middle and an object whose list is
        // null.
        if (content != null)
        {
            // Folder and file carry the same name, the place where the catalogue looks for its
            // file.
            var path = Path.Combine(_scope.DataPath, "Resources", "getLabelLanguageTranslationList", "getLabelLanguageTranslationList.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            System.IO.File.WriteAllText(path, content);
        }
        var catalogue = LocalizationManager.Instance;
        var listed = false;
        // Counted and not just flagged, so that a second notice for the same failed read would be
        // caught.
        var noFile = 0;
        catalogue.LanguagesLoaded += _ => listed = true;
        catalogue.NoLanguageFile += () => noFile++;

        catalogue.ReadLocalisationFile();

        Assert.False(listed);
        Assert.Equal(1, noFile);
        // Only the start of the line is compared, so details may follow it.
        Assert.Contains(_scope.Log, l => l.Text.StartsWith(logged, StringComparison.Ordinal));
        // After a failed read the list is empty but not null, so code that walks it needs no extra
        // check.
        Assert.Empty(catalogue.AllLanguages.labelLanguageTranslationList);
    }
}
