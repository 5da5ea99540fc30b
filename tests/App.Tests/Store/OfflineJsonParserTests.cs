/*
 * Exercises the JSON file store against real files in the fixture's data folder. The constructor
 * builds the platform and signs in respondent 42, which is why most expected paths begin with
 * Resources/42. Tests either save through the store and inspect the disk, or plant a file by hand
 * and read it through the Read helper, which folds the store's two callbacks into one result.
 * RecordingDataFolder sits between store and disk, so tests can inject faults and check the order
 * of file operations. Log and error texts are asserted too, so changing their wording breaks tests
 * here.
 */
using System.Text;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;

namespace PanelDiary.App.Tests.Store;

public sealed partial class OfflineJsonParserTests : IDisposable
{
    private readonly PlatformFixture _platform;
    private readonly OfflineJsonParser _store;
    /// <summary>
    /// Filled by the DataFolder factory in the constructor, not by a direct assignment, so it holds
    /// the folder from the latest factory call; null! only quiets the nullable check.
    /// </summary>
    private RecordingDataFolder _folder = null!;

    public OfflineJsonParserTests()
    {
        // The factory wraps the path it is given and keeps the reference, so a test can later set
        // Fault or read Operations on the folder the store works with.
        _platform = new PlatformFixture(configure: o => o.DataFolder = path => _folder = new RecordingDataFolder(path));
        _store = _platform.Services.Files;
        // Setting the respondent after the store was obtained is enough, because the store looks
        // up the session at each call.
        _platform.Session.RespondantId = 42;
    }

    public void Dispose() => _platform.Dispose();

    /// <summary>
    /// Both callbacks raise the same counter, so Calls == 1 proves that exactly one of them ran,
    /// once. The tuple is built straight after _ReadData returns, so the helper depends on the
    /// callbacks having run by then.
    /// </summary>
    private (T? Value, string? Failure, int Calls) Read<T>(string loc, bool respondent = true, bool project = false)
    {
        T? value = default;
        string? failure = null;
        var calls = 0;
        _store._ReadData<T>(loc, v => { value = v; calls++; }, f => { failure = f; calls++; }, respondent, project);
        return (value, failure, calls);
    }

    [Fact]
    public void Saving_the_catalogue_of_respondent_42_writes_one_compact_json_array_in_their_folder()
    {
        // Each record sets members the other leaves out, so the expected text shows filled values
        // as well as written defaults: null, 0 and false are stored, not omitted.
        var catalogue = new List<ProjectDetail>
        {
            new() { projectId = 3, projectName = "Breakfast", registeredOn = 1773480600000 },
            new() { projectId = 7, projectName = "Snacks", projectLanguages = new() { new() { languageId = 1, languageDesc = "English" } } },
        };

        // With SingleFile the store name doubles as folder and file name, giving
        // ProjectVersion/ProjectVersion.txt.
        _store._SaveProjectsToFile(catalogue, "ProjectVersion", "ProjectVersion", UserInfo.DirectoryType.SingleFile, true, false);

        var path = _platform.DataFile("Resources/42/ProjectVersion/ProjectVersion.txt");
        Assert.Equal(path, _store._GetLocation(PathLoader.Instance.GetPath("ProjectVersion")!, true, false));
        // The comparison is literal, so member order and the lack of whitespace count. Adding,
        // renaming or reordering a serialised member of ProjectDetail means changing this text.
        Assert.Equal(
            "[{\"projectId\":3,\"endDate\":null,\"privacyNote\":null,\"projectCode\":null,\"projectName\":\"Breakfast\"," +
            "\"projectLanguages\":null,\"startDate\":null,\"rewardTypeId\":0,\"categoryImg\":null,\"isHabitsRemembered\":false," +
            "\"rewardMessage\":null,\"registeredOn\":1773480600000,\"isHabitTracked\":false}," +
            "{\"projectId\":7,\"endDate\":null,\"privacyNote\":null,\"projectCode\":null,\"projectName\":\"Snacks\"," +
            "\"projectLanguages\":[{\"languageId\":1,\"languageDesc\":\"English\"}],\"startDate\":null,\"rewardTypeId\":0," +
            "\"categoryImg\":null,\"isHabitsRemembered\":false,\"rewardMessage\":null,\"registeredOn\":0,\"isHabitTracked\":false}]",
            File.ReadAllText(path));

        var (read, failure, calls) = Read<List<ProjectDetail>>("ProjectVersion/ProjectVersion.txt");
        Assert.Equal(1, calls);
        Assert.Null(failure);
        Assert.Equal(new[] { "Breakfast", "Snacks" }, read!.Select(p => p.projectName));
        Assert.Equal("English", read![1].projectLanguages![0].languageDesc);
    }

    /// <summary>
    /// A string is taken as finished text and not serialised; otherwise the second case would gain
    /// outer quotes and escapes. The empty string still produces a file.
    /// </summary>
    [Theory]
    [InlineData("{\"labelLanguageTranslationList\":[]}")]
    [InlineData("plain text, \"quoted\"\nand a second line")]
    [InlineData("")]
    public void A_string_is_saved_exactly_as_given(string text)
    {
        // With the respondent flag off, the path has no 42 in it and the file lies directly under
        // Resources.
        _store._SaveProjectsToFile(text, "getEmojiList", "getEmojiList", UserInfo.DirectoryType.SingleFile, false, false);

        Assert.Equal(text, File.ReadAllText(_platform.DataFile("Resources/getEmojiList/getEmojiList.txt")));
    }

    [Fact]
    public void Saving_creates_the_store_folder_and_a_second_save_replaces_the_file_leaving_nothing_else()
    {
        var folder = _platform.DataFile("Resources/42/surveyItemsResponse");
        // Makes sure the folder found later was created by the save and not by the fixture.
        Assert.False(Directory.Exists(folder));

        _store._SaveProjectsToFile(new ProjectDetail { projectId = 1 }, "surveyItemsResponse", "55", UserInfo.DirectoryType.Folder, true, false);
        _store._SaveProjectsToFile(new ProjectDetail { projectId = 2 }, "surveyItemsResponse", "55", UserInfo.DirectoryType.Folder, true, false);

        // Looks at the folder's whole content, so a temporary file left behind by either save
        // would fail the test as surely as a wrong record.
        Assert.Equal(new[] { "55.txt" }, PlatformFixture.FilesBelow(folder));
        Assert.Equal(2, Read<ProjectDetail>("surveyItemsResponse/55.txt").Value!.projectId);
        Assert.Contains(folder, _platform.LogTexts);
    }

    [Fact]
    public void An_update_reads_changes_and_replaces_the_file_in_one_step()
    {
        // The path of a Folder store ends in a slash, so appending the file name gives
        // offlineProjectDetailsList/12.txt.
        var loc = PathLoader.Instance.GetPath("offlineProjectDetailsList") + "12.txt";
        _store._SaveProjectsToFile(new ProjectDetail { projectId = 12, rewardMessage = "old" }, "offlineProjectDetailsList", "12",
            UserInfo.DirectoryType.Folder, true, false);

        // The replace runs inside the success callback, while _ReadData is still on the stack, so
        // a read has to leave the file replaceable by then. The failure callback calls Assert.Fail
        // because a failed read would otherwise go by without a word here.
        _store._ReadData<ProjectDetail>(loc, details =>
        {
            details.rewardMessage = "Well done";
            _store._ReplaceFile(details, loc, true, false);
        }, f => Assert.Fail(f), true, false);

        Assert.Equal("Well done", Read<ProjectDetail>(loc).Value!.rewardMessage);
        Assert.Equal(new[] { "12.txt" }, PlatformFixture.FilesBelow(_platform.DataFile("Resources/42/offlineProjectDetailsList")));
    }

    [Fact]
    public void A_record_that_cannot_be_serialised_leaves_the_stored_file_as_it_was()
    {
        _store._SaveProjectsToFile(new ProjectDetail { projectId = 12 }, "offlineProjectDetailsList", "12", UserInfo.DirectoryType.Folder, true, false);
        var path = _platform.DataFile("Resources/42/offlineProjectDetailsList/12.txt");
        var before = File.ReadAllText(path);

        // Makes the generated JSON metadata of the private type Unwritable known to the store's
        // serialiser for the length of the using, so that the save gets as far as its getter.
        using var types = StoreJson.AlsoKnowOnThisFlow(ParserTestTypes.Default);
        Assert.Throws<InvalidOperationException>(() =>
            _store._SaveProjectsToFile(new Unwritable(), "offlineProjectDetailsList", "12", UserInfo.DirectoryType.Folder, true, false));

        // The failure comes while the new text is being produced. The old content must survive it,
        // and the listing below shows that no partial file stays beside it.
        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal(new[] { "12.txt" }, PlatformFixture.FilesBelow(Path.GetDirectoryName(path)!));
    }

    private sealed class Unwritable
    {
        /// <summary>
        /// Throws when the serialiser reads the property, which makes the save fail partway.
        /// </summary>
        public int Broken => throw new InvalidOperationException("cannot be written");
    }

    [System.Text.Json.Serialization.JsonSerializable(typeof(Unwritable))]
    private sealed partial class ParserTestTypes : System.Text.Json.Serialization.JsonSerializerContext;

    [Fact]
    public void Listing_a_store_that_was_never_written_or_is_empty_yields_an_empty_list()
    {
        Assert.Empty(_store._GetAllFiles("createQuestionnaireResponse/", true, false));

        // The first call met a folder that does not exist; this one makes the folder without
        // files, so the second call covers the other way of being empty.
        Directory.CreateDirectory(_platform.DataFile("Resources/42/createQuestionnaireResponse"));
        Assert.Empty(_store._GetAllFiles("createQuestionnaireResponse/", true, false));
    }

    [Fact]
    public void Listing_keeps_only_files_whose_extension_is_exactly_txt()
    {
        var folder = _platform.DataFile("Resources/42/createQuestionnaireResponse");
        Directory.CreateDirectory(folder);
        // A directory with a matching name checks that the listing returns files and not just
        // names ending in .txt.
        Directory.CreateDirectory(Path.Combine(folder, "sub.txt"));
        // Each rejected name breaks the rule differently: .TXT differs in case, .txt.bak and .tmp
        // only contain .txt, and noext has no extension. The name with the leading dot has the
        // shape of the temporary file a save writes, so an interrupted save does not show up as a
        // record.
        foreach (var name in new[] { "Answers-11-1.txt", "Answers-11-2.TXT", "Answers-11-3.txt.bak", "notes.json", "noext", ".Answers-11-1.txt.0a1b.tmp", "Answers-12-1.txt" })
            File.WriteAllText(Path.Combine(folder, name), "{}");

        var names = _store._GetAllFiles("createQuestionnaireResponse/", true, false);

        // Sorted before comparing, so the test does not depend on the order in which the store
        // lists files.
        Assert.Equal(new[] { "Answers-11-1.txt", "Answers-12-1.txt" }, names.OrderBy(n => n, StringComparer.Ordinal));
    }

    /// <summary>
    /// The literal null is valid JSON but yields no record, so it counts as a failure. Unlike
    /// malformed content it is not quarantined: the file stays where it was.
    /// </summary>
    [Fact]
    public void Reading_a_file_that_holds_null_reports_Fail_and_logs_Failed()
    {
        var path = _platform.DataFile("Resources/42/getBarcodeHistory/getBarcodeHistory.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "null");

        var (value, failure, calls) = Read<List<ProjectDetail>>("getBarcodeHistory/getBarcodeHistory.txt");

        Assert.Equal((null, "Fail", 1), (value, failure, calls));
        Assert.Contains("Failed", _platform.LogTexts);
        Assert.Contains("<color=white> " + path + " </color>", _platform.LogTexts);
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// With both flags on, the project id goes between respondent and store:
    /// Resources/42/7/LocationData. Here the id comes from ActiveProject; the path table further
    /// down sets Session.ProjectId instead.
    /// </summary>
    [Fact]
    public void The_project_flag_puts_the_location_store_under_the_active_project()
    {
        _platform.Session.ActiveProject = new ProjectDetail { projectId = 7 };
        var loc = PathLoader.Instance.GetPath("LocationData") + "LocationData.txt";

        _store._SaveProjectsToFile(new ProjectDetail { projectId = 7 }, "LocationData", "LocationData", UserInfo.DirectoryType.Folder, true, true);

        Assert.True(File.Exists(_platform.DataFile("Resources/42/7/LocationData/LocationData.txt")));
        Assert.Equal(_platform.DataFile("Resources/42/7/LocationData/LocationData.txt"), _store._GetLocation(loc, true, true));
        Assert.Contains("Added project path", _platform.LogTexts);
        // A project folder exists only below a respondent, so asking for the project level without
        // the respondent level is refused.
        Assert.Throws<ArgumentException>(() => _store._GetLocation(loc, false, true));
    }

    /// <summary>
    /// Rows with an empty file name are single-file stores, whose registered path already includes
    /// the file. The others are folder stores and need the name appended.
    /// </summary>
    [Theory]
    [InlineData("ProjectVersion", "", true, false, "Resources/42/ProjectVersion/ProjectVersion.txt")]
    [InlineData("offlineProjectDetailsList", "12.txt", true, false, "Resources/42/offlineProjectDetailsList/12.txt")]
    [InlineData("createQuestionnaireResponse", "Answers-305-2.txt", true, false, "Resources/42/createQuestionnaireResponse/Answers-305-2.txt")]
    [InlineData("surveyItemsResponse", "5.txt", true, false, "Resources/42/surveyItemsResponse/5.txt")]
    [InlineData("getBarcodeHistory", "", true, false, "Resources/42/getBarcodeHistory/getBarcodeHistory.txt")]
    [InlineData("LocationData", "LocationData.txt", true, true, "Resources/42/7/LocationData/LocationData.txt")]
    [InlineData("getLabelLanguageTranslationList", "", false, false, "Resources/getLabelLanguageTranslationList/getLabelLanguageTranslationList.txt")]
    [InlineData("getEmojiList", "", false, false, "Resources/getEmojiList/getEmojiList.txt")]
    public void Every_store_key_resolves_to_its_file(string key, string fileName, bool respondent, bool project, string expected)
    {
        // Set for each row, although only LocationData uses it; the other rows thereby show that
        // the id stays out of the path while the project flag is off.
        _platform.Session.ProjectId = 7;

        var loc = PathLoader.Instance.GetPath(key) + fileName;

        Assert.Equal(_platform.DataFile(expected), _store._GetLocation(loc, respondent, project));
    }

    [Fact]
    public void An_unknown_store_key_has_no_path_and_a_new_one_is_registered_by_its_first_save()
    {
        // PathLoader.Instance is reached statically, so this check also requires that no earlier
        // save under getVoucherList is still registered there.
        Assert.Null(PathLoader.Instance.GetPath("getVoucherList"));

        _store._SaveProjectsToFile("[]", "getVoucherList", "getVoucherList", UserInfo.DirectoryType.SingleFile, true, false);
        _store._SaveProjectsToFile("[]", "voucherCodes", "9", UserInfo.DirectoryType.Folder, true, false);

        // What gets registered depends on the directory type: SingleFile stores the full file
        // path, while Folder stores just "voucherCodes/" without the record name 9.
        Assert.Equal("getVoucherList/getVoucherList.txt", PathLoader.Instance.GetPath("getVoucherList"));
        Assert.Equal("voucherCodes/", PathLoader.Instance.GetPath("voucherCodes"));
        Assert.Contains("<color=white>getVoucherList - getVoucherList/getVoucherList.txt</color>", _platform.LogTexts);
    }

    /// <summary>
    /// Four ways to be unreadable: JSON cut short, no content, an array where an object is
    /// expected, and a string where a number is expected. The last two are well-formed JSON, so a
    /// syntax check alone would not catch them.
    /// </summary>
    [Theory]
    [InlineData("{\"projectId\": 5, \"projectName\": ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"projectId\": \"five\"}")]
    public void An_unreadable_file_is_moved_to_quarantine_and_reported_through_the_failure_callback(string content)
    {
        var path = _platform.DataFile("Resources/42/offlineProjectDetailsList/12.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);

        var (value, failure, calls) = Read<ProjectDetail>("offlineProjectDetailsList/12.txt");

        Assert.Equal(1, calls);
        Assert.Null(value);
        Assert.False(File.Exists(path));
        var moved = Assert.Single(PlatformFixture.FilesBelow(_platform.DataFile("Quarantine")));
        // The quarantined file keeps its path relative to the data folder and gets a suffix after
        // "12.txt.", so only the start of the name can be compared.
        Assert.StartsWith("Resources/42/offlineProjectDetailsList/12.txt.", moved);
        Assert.Equal(content, File.ReadAllText(_platform.DataFile("Quarantine/" + moved)));
        // The failure names the place the file was read from, while the error log also mentions
        // Quarantine, so the content can be traced from either end.
        Assert.Contains(path, failure);
        Assert.Contains(_platform.ErrorTexts, e => e.Contains(path) && e.Contains("Quarantine"));
    }

    [Fact]
    public void A_missing_file_is_reported_through_the_failure_callback()
    {
        var (value, failure, calls) = Read<ProjectDetail>("offlineProjectDetailsList/99.txt");

        Assert.Equal(1, calls);
        Assert.Null(value);
        Assert.Equal("File not found: " + _platform.DataFile("Resources/42/offlineProjectDetailsList/99.txt"), failure);
        // A missing file is an ordinary failure and not a damaged one, so no quarantine folder
        // appears.
        Assert.False(Directory.Exists(_platform.DataFile("Quarantine")));
    }

    [Fact]
    public void Reading_ignores_case_and_unknown_members_and_leaves_missing_ones_at_their_defaults()
    {
        var path = _platform.DataFile("Resources/42/offlineProjectDetailsList/5.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // PROJECTID and ProjectName differ from the declared names only in case. colour and nested
        // match no member, and nested shows that a whole object is skipped, not just a simple
        // value.
        File.WriteAllText(path, "{\"PROJECTID\":5,\"ProjectName\":\"Tea\",\"colour\":\"green\",\"nested\":{\"a\":[1]}}");

        var details = Read<ProjectDetail>("offlineProjectDetailsList/5.txt").Value!;

        Assert.Equal((5, "Tea", null, 0L), (details.projectId, details.projectName, details.privacyNote, details.registeredOn));
    }

    /// <summary>
    /// Three ways out of Resources/42: straight up into respondent 41's folder, up again after a
    /// proper first part, and an absolute path. In the second, the three ".." lead from the store
    /// folder through 42 and Resources to the data folder, and so to its settings.json.
    /// </summary>
    [Theory]
    [InlineData("../41/ProjectVersion/ProjectVersion.txt")]
    [InlineData("offlineProjectDetailsList/../../../settings.json")]
    [InlineData("/etc/passwd")]
    public void A_location_that_leaves_the_store_is_refused(string loc)
    {
        Assert.Throws<ArgumentException>(() => _store._GetLocation(loc, true, false));
        Assert.Throws<ArgumentException>(() => _store._DeleteFile(loc, true, false));
        Assert.Throws<ArgumentException>(() => _store._ReplaceFile("x", loc, true, false));
        // Reading reports the refusal through the failure callback, where the other operations
        // throw, so a caller of _ReadData has a single place to handle errors.
        var (_, failure, calls) = Read<ProjectDetail>(loc);
        Assert.Equal(1, calls);
        Assert.Contains(loc, failure);
    }

    [Theory]
    [InlineData("offlineProjectDetailsList", "../../evil")]
    [InlineData("..", "12")]
    [InlineData("offlineProjectDetailsList", "")]
    public void A_save_under_a_name_that_is_not_a_plain_file_name_is_refused(string apiName, string fileName)
    {
        Assert.Throws<ArgumentException>(() =>
            _store._SaveProjectsToFile("x", apiName, fileName, UserInfo.DirectoryType.Folder, true, false));
        // Checks the disk as well as the exception: the refusal has to come before a file is
        // written.
        Assert.Empty(PlatformFixture.FilesBelow(_platform.DataFile("Resources")));
    }

    [Fact]
    public void Deleting_removes_the_file_and_a_missing_file_is_no_error()
    {
        _store._SaveProjectsToFile("{}", "offlineProjectDetailsList", "12", UserInfo.DirectoryType.Folder, true, false);

        _store._DeleteFile("offlineProjectDetailsList/12.txt", true, false);
        // The second call finds nothing to delete; the test passes only if it returns without
        // throwing.
        _store._DeleteFile("offlineProjectDetailsList/12.txt", true, false);

        Assert.False(File.Exists(_platform.DataFile("Resources/42/offlineProjectDetailsList/12.txt")));
    }

    [Fact]
    public void The_base_folder_follows_the_respondent_signed_in_at_each_call()
    {
        _store._SaveProjectsToFile("[]", "ProjectVersion", "ProjectVersion", UserInfo.DirectoryType.SingleFile, true, false);
        // The same store object is kept while the respondent changes. The next read must look
        // under Resources/43 and miss, while the file saved for 42 stays in place.
        _platform.Session.RespondantId = 43;

        var (_, failure, _) = Read<List<ProjectDetail>>("ProjectVersion/ProjectVersion.txt");

        Assert.Equal("File not found: " + _platform.DataFile("Resources/43/ProjectVersion/ProjectVersion.txt"), failure);
        Assert.True(File.Exists(_platform.DataFile("Resources/42/ProjectVersion/ProjectVersion.txt")));
    }

    // Stored files whose bytes are not UTF-8 (or whose escapes are not Unicode): decoding them leniently
    // would change the record silently, so they are unreadable.
    public static TheoryData<string, byte[]> NotUnicodeFiles => new()
    {
        { "bad continuation byte", [.. "{\"projectId\":5,\"projectName\":\"Caf"u8, 0xC3, 0x28, .. "\"}"u8] },
        { "byte 0xFF", [.. "{\"projectId\":5,\"projectName\":\""u8, 0xFF, .. "\"}"u8] },
        { "Latin-1 e acute", [.. "{\"projectId\":5,\"projectName\":\"Caf"u8, 0xE9, .. "\"}"u8] },
        { "encoded surrogate (CESU-8)", [.. "{\"projectId\":5,\"projectName\":\""u8, 0xED, 0xA0, 0x80, .. "\"}"u8] },
        { "overlong slash", [.. "{\"projectId\":5,\"projectName\":\""u8, 0xC0, 0xAF, .. "\"}"u8] },
        { "sequence cut at the end", [.. "{\"projectId\":5}"u8, 0xF0, 0x9F, 0x98] },
        { "lone surrogate escape", "{\"projectId\":5,\"projectName\":\"\\ud800\"}"u8.ToArray() },
        { "lone surrogate escape in a list", "{\"projectId\":5,\"projectLanguages\":[{\"languageDesc\":\"\\udc00\"}]}"u8.ToArray() },
    };

    /// <summary>
    /// The "what" argument labels the row and serves as the message if the file was not moved.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotUnicodeFiles))]
    public void A_file_that_is_not_valid_text_is_moved_to_quarantine_byte_for_byte_and_reported(string what, byte[] content)
    {
        var path = _platform.DataFile("Resources/42/offlineProjectDetailsList/5.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written as bytes because these sequences cannot be produced from a string; the
        // quarantined copy is compared as bytes too, since decoding it would hide a change.
        File.WriteAllBytes(path, content);

        var (value, failure, calls) = Read<ProjectDetail>("offlineProjectDetailsList/5.txt");

        Assert.Equal((null, 1), (value, calls));
        Assert.Contains(path, failure);
        Assert.False(File.Exists(path), what);
        var moved = Assert.Single(PlatformFixture.FilesBelow(_platform.DataFile("Quarantine")));
        Assert.Equal(content, File.ReadAllBytes(_platform.DataFile("Quarantine/" + moved)));
        Assert.Contains(_platform.ErrorTexts, e => e.Contains(path) && e.Contains("Quarantine"));
    }

    [Fact]
    public void A_file_starting_with_a_byte_order_mark_is_read()
    {
        var path = _platform.DataFile("Resources/42/offlineProjectDetailsList/5.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The first three bytes are the UTF-8 byte order mark, which is not part of the JSON and
        // has to be skipped before parsing. The é and the emoji take two and four bytes, so the
        // rest must still be decoded as UTF-8.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"projectId\":5,\"projectName\":\"Café 😀\"}"u8]);

        var (value, failure, _) = Read<ProjectDetail>("offlineProjectDetailsList/5.txt");

        Assert.Null(failure);
        Assert.Equal("Café 😀", value!.projectName);
        Assert.False(Directory.Exists(_platform.DataFile("Quarantine")));
    }

    [Fact]
    public void A_lone_surrogate_in_a_value_being_written_gives_a_file_that_reads_back()
    {
        _store._SaveProjectsToFile(new ProjectDetail { projectId = 5, projectName = "Tea" + '\uD800', rewardMessage = '\uDC00' + "!" },
            "offlineProjectDetailsList", "5", UserInfo.DirectoryType.Folder, true, false);
        // Here the surrogate sits in ready-made text, so this save covers the route that bypasses
        // the serialiser.
        _store._SaveProjectsToFile("{\"projectId\":6,\"projectName\":\"x" + '\uD800' + "\"}",
            "offlineProjectDetailsList", "6", UserInfo.DirectoryType.Folder, true, false);

        var record = Read<ProjectDetail>("offlineProjectDetailsList/5.txt");
        var text = Read<ProjectDetail>("offlineProjectDetailsList/6.txt");

        Assert.Equal(("Tea\uFFFD", "\uFFFD!"), (record.Value!.projectName, record.Value.rewardMessage));
        Assert.Equal("x\uFFFD", text.Value!.projectName);
        Assert.False(Directory.Exists(_platform.DataFile("Quarantine")));
    }

    // store name, file name; the names must be refused for both parts alike
    public static TheoryData<string> RefusedNames => new()
    {
        ".", "..", ".hidden", ".12.txt.0123456789abcdef0123456789abcdef.tmp", "-12", " 12", "~12", "", "a\0b", "\0",
        "a/b", "a\\b", "/", "\\",
    };

    /// <summary>
    /// Each name is tried as the store name beside a good file name, then the other way round.
    /// ParamName tells which of the two arguments was refused, so the checks cannot pass for the
    /// wrong reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void A_store_or_file_name_that_is_not_a_plain_name_is_refused_and_nothing_is_written(string name)
    {
        var asStore = Assert.Throws<ArgumentException>(() =>
            _store._SaveProjectsToFile("x", name, "12", UserInfo.DirectoryType.Folder, true, false));
        var asFile = Assert.Throws<ArgumentException>(() =>
            _store._SaveProjectsToFile("x", "offlineProjectDetailsList", name, UserInfo.DirectoryType.Folder, true, false));

        Assert.Equal(("apiName", "fileName"), (asStore.ParamName, asFile.ParamName));
        // The message shows a NUL character as a backslash and a zero, so the expected text gets
        // the same replacement.
        Assert.Contains("\"" + name.Replace("\0", "\\0") + "\" is not a plain file name", asStore.Message);
        Assert.Contains("\"" + name.Replace("\0", "\\0") + "\" is not a plain file name", asFile.Message);
        // settings.json may lie in the data folder on its own account, so it is left out; a
        // further file would mean that a refused save had written something.
        Assert.DoesNotContain(PlatformFixture.FilesBelow(_platform.DataPath), f => f != "settings.json");
        // A first save under a new name registers that name, so this checks that a refused one
        // does not.
        Assert.Null(PathLoader.Instance.GetPath(name));
    }

    /// <summary>
    /// The accepted side of the rule: a leading underscore or digit, a letter outside ASCII and a
    /// dot inside the name are fine. "v.1" becomes v.1.txt, so .txt is appended and .1 is not
    /// treated as an extension to replace.
    /// </summary>
    [Theory]
    [InlineData("_drafts", "12")]
    [InlineData("9", "_1")]
    [InlineData("Étude", "Answers-305-2")]
    [InlineData("getVoucherList", "v.1")]
    public void A_plain_name_is_saved_where_its_name_says(string apiName, string fileName)
    {
        _store._SaveProjectsToFile("x", apiName, fileName, UserInfo.DirectoryType.Folder, true, false);

        Assert.Equal("x", File.ReadAllText(_platform.DataFile("Resources/42/" + apiName + "/" + fileName + ".txt")));
    }

    /// <summary>
    /// Each part between slashes is judged, so a dot part, the empty part in "//", a leading dot, a
    /// backslash or a NUL spoils the whole location. A trailing slash is not the reason "./" fails:
    /// listing accepts "createQuestionnaireResponse/".
    /// </summary>
    [Theory]
    [InlineData(".")]
    [InlineData("./")]
    [InlineData("offlineProjectDetailsList/.")]
    [InlineData("offlineProjectDetailsList/./12.txt")]
    [InlineData("offlineProjectDetailsList//12.txt")]
    [InlineData("offlineProjectDetailsList/.12.txt")]
    [InlineData("offlineProjectDetailsList\\12.txt")]
    [InlineData("offlineProjectDetailsList/12\0.txt")]
    [InlineData("")]
    public void A_location_with_a_part_that_is_not_a_plain_name_is_refused(string loc)
    {
        var shown = loc.Replace("\0", "\\0");

        var error = Assert.Throws<ArgumentException>(() => _store._GetLocation(loc, true, false));
        Assert.Throws<ArgumentException>(() => _store._ReplaceFile("x", loc, true, false));
        Assert.Throws<ArgumentException>(() => _store._DeleteFile(loc, true, false));
        Assert.Throws<ArgumentException>(() => _store._GetAllFiles(loc, true, false));
        var (_, failure, calls) = Read<ProjectDetail>(loc);

        Assert.Contains("\"" + shown + "\"", error.Message);
        // The text given to the failure callback equals the message _GetLocation throws, so both
        // ways of reporting have to stay in step.
        Assert.Equal((1, error.Message), (calls, failure));
        Assert.DoesNotContain(PlatformFixture.FilesBelow(_platform.DataPath), f => f != "settings.json");
    }

    /// <summary>
    /// An error while opening or reading says nothing about the content, which may be intact. The
    /// file is therefore left in place and not quarantined, so a later read can still succeed.
    /// </summary>
    [Theory]
    [InlineData(typeof(IOException), "The process cannot access the file because it is being used by another process.")]
    [InlineData(typeof(UnauthorizedAccessException), "Access to the path is denied.")]
    public void A_file_that_cannot_be_read_is_reported_logged_and_left_where_it_is(Type errorType, string message)
    {
        _store._SaveProjectsToFile(new ProjectDetail { projectId = 12 }, "offlineProjectDetailsList", "12", UserInfo.DirectoryType.Folder, true, false);
        var path = _platform.DataFile("Resources/42/offlineProjectDetailsList/12.txt");
        var before = File.ReadAllBytes(path);
        // Fault receives the step name and returns the exception to raise, or null to let the step
        // go ahead. It is set after the save and matches by prefix, so only steps starting with
        // "Read" fail. The exception is created from its type because attribute arguments must be
        // constants.
        _folder.Fault = (step, _) => step.StartsWith("Read", StringComparison.Ordinal) ? (Exception)Activator.CreateInstance(errorType, message)! : null;

        var (value, failure, calls) = Read<ProjectDetail>("offlineProjectDetailsList/12.txt");

        Assert.Equal((null, 1), (value, calls));
        Assert.Equal("Could not read " + path + ": " + message, failure);
        Assert.Contains(failure, _platform.ErrorTexts);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(Directory.Exists(_platform.DataFile("Quarantine")));
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_aside_is_reported_logged_and_left_where_it_is()
    {
        var path = _platform.DataFile("Resources/42/offlineProjectDetailsList/12.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"projectId\": 12,");
        var folder = _folder;
        // Only the move fails: the read itself works and finds JSON that is cut short, which leads
        // to the quarantine step. The resulting failure text carries both reasons, the unreadable
        // content in brackets and then the move error.
        folder.Fault = (step, _) => step == "MoveFile" ? new IOException("Read-only file system") : null;

        var (value, failure, calls) = Read<ProjectDetail>("offlineProjectDetailsList/12.txt");

        Assert.Equal((null, 1), (value, calls));
        Assert.StartsWith("Unreadable file " + path + " (", failure);
        Assert.EndsWith(") could not be moved aside: Read-only file system", failure);
        Assert.Contains(failure, _platform.ErrorTexts);
        Assert.Equal("{\"projectId\": 12,", File.ReadAllText(path));
        // The attempt is recorded even though it failed, which proves that the store did try to
        // move the file.
        Assert.Contains(folder.Operations, o => o.StartsWith("MoveFile Resources/42/offlineProjectDetailsList/12.txt -> Quarantine/", StringComparison.Ordinal));
        Assert.Empty(PlatformFixture.FilesBelow(_platform.DataFile("Quarantine")));
    }

    [Fact]
    public void Every_file_the_store_touches_is_reached_through_the_data_folder()
    {
        var folder = _folder;
        // Drops what was recorded before this point, so the list compared below starts with the
        // save.
        folder.Clear();

        _store._SaveProjectsToFile(new ProjectDetail { projectId = 12 }, "offlineProjectDetailsList", "12", UserInfo.DirectoryType.Folder, true, false);
        var names = _store._GetAllFiles("offlineProjectDetailsList/", true, false);
        var read = Read<ProjectDetail>("offlineProjectDetailsList/12.txt");
        _store._DeleteFile("offlineProjectDetailsList/12.txt", true, false);

        Assert.Equal(new[] { "12.txt" }, names);
        Assert.Equal(12, read.Value!.projectId);
        // The full sequence is compared, so an added, dropped or reordered operation fails the
        // test. The save writes a temporary file in the target folder, flushes it, moves it over
        // the target and flushes the folder: a crash before the move leaves the old record, and
        // the new content is on disk before it takes the name. The * stands where the temporary
        // name varies.
        Assert.Equal(new[]
        {
            "FolderExists Resources/42/offlineProjectDetailsList",
            "CreateFolder Resources/42/offlineProjectDetailsList",
            "FolderExists Resources/42/offlineProjectDetailsList",
            "CreateNewFile Resources/42/offlineProjectDetailsList/.12.txt.*.tmp",
            "FlushFile Resources/42/offlineProjectDetailsList/.12.txt.*.tmp",
            "MoveFile Resources/42/offlineProjectDetailsList/.12.txt.*.tmp -> Resources/42/offlineProjectDetailsList/12.txt (over)",
            "FlushFolder Resources/42/offlineProjectDetailsList",
            "FolderExists Resources/42/offlineProjectDetailsList",
            "ListFiles Resources/42/offlineProjectDetailsList",
            "FileExists Resources/42/offlineProjectDetailsList/12.txt",
            "ReadAllText Resources/42/offlineProjectDetailsList/12.txt",
            "DeleteFile Resources/42/offlineProjectDetailsList/12.txt",
        }, folder.Operations);
    }
}
