/*
 * Checks how JsonFileStoredSettings keeps numbers and texts in one JSON file across restarts,
 * damaged files and failed writes. The settings read their file when constructed, so a test
 * arranges the file or sets values, builds a second instance over the same folder and asks what
 * that one holds. Files that cannot be used should end up in the Quarantine folder with an error
 * logged, and the program should start with empty settings. Tests that count or fail writes work
 * in a subfolder with their own recording or failing data folder, which keeps the fixture's
 * settings file out of the result.
 */
using PanelDiary.Desktop.Platform;
using System.Text;
using PanelDiary.App.Platform;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Store;

public sealed class JsonFileStoredSettingsTests : IDisposable
{
    private readonly PlatformFixture _platform = new();

    public void Dispose() => _platform.Dispose();

    [Fact]
    public void Values_survive_a_restart_and_each_key_keeps_its_kind()
    {
        var settings = _platform.StoredSettings;
        settings.SetInt("Devrespondent_id", 42);
        settings.SetString("Devemailid", "ana@example.org");
        settings.SetInt("DevAP", -7);
        settings.SetString("Sync", "");
        settings.SetInt("gone", 1);
        settings.DeleteKey("gone");

        var restarted = _platform.RestartStoredSettings();

        Assert.Equal(42, restarted.GetInt("Devrespondent_id"));
        Assert.Equal("ana@example.org", restarted.GetString("Devemailid"));
        // The stored -7 wins over the default 5. Further down, asking for a key as the other kind
        // yields the default: the text under Devemailid read as a number gives 9.
        Assert.Equal(-7, restarted.GetInt("DevAP", 5));
        Assert.True(restarted.HasKey("Sync"));
        Assert.False(restarted.HasKey("gone"));
        Assert.Equal(9, restarted.GetInt("Devemailid", 9));
        Assert.Equal("none", restarted.GetString("Devrespondent_id", "none"));
        // The settings file stands alone: no temporary file and no quarantine folder remain after
        // the seven changes.
        Assert.Equal(new[] { "settings.json" }, PlatformFixture.FilesBelow(_platform.DataPath));
    }

    [Fact]
    public void Deleting_everything_survives_a_restart()
    {
        _platform.StoredSettings.SetInt("DevAP", 5000);
        // No Save follows, so DeleteAll has to write the emptied settings itself for the restart
        // to see them.
        _platform.StoredSettings.DeleteAll();

        Assert.False(_platform.RestartStoredSettings().HasKey("DevAP"));
    }

    /// <summary>
    /// The last three cases are valid JSON but not valid settings: the top level has to be an
    /// object, and a value has to be a whole number or a text. One bad value condemns the whole
    /// file.
    /// </summary>
    [Theory]
    [InlineData("{\"DevAP\": 50")]
    [InlineData("")]
    [InlineData("[\"DevAP\"]")]
    [InlineData("{\"DevAP\": 5000.5}")]
    [InlineData("{\"DevAP\": true}")]
    public void A_corrupt_settings_file_is_moved_aside_and_the_settings_start_empty(string content)
    {
        // Written behind the back of the running settings, which have already read their file, so
        // the damage is met at the restart.
        File.WriteAllText(_platform.StoredSettings.FilePath, content);

        var restarted = _platform.RestartStoredSettings();

        Assert.False(restarted.HasKey("DevAP"));
        var moved = Assert.Single(PlatformFixture.FilesBelow(_platform.DataFile("Quarantine")));
        Assert.StartsWith("settings.json.", moved);
        Assert.Equal(content, File.ReadAllText(_platform.DataFile("Quarantine/" + moved)));
        Assert.Contains(_platform.ErrorTexts, e => e.Contains(restarted.FilePath) && e.Contains("Quarantine"));

        // After the quarantine the settings must work normally again: this write creates a new
        // file, which the next restart reads.
        restarted.SetInt("DevAP", 5000);
        Assert.Equal(5000, _platform.RestartStoredSettings().GetInt("DevAP"));
    }

    // Files that make reading throw something other than a JSON syntax error.
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "lone high surrogate escape", "{\"Devemailid\":\"ana\\ud800\"}"u8.ToArray() },
        { "lone low surrogate escape", "{\"Devemailid\":\"\\udc00ana\"}"u8.ToArray() },
        { "surrogates in the wrong order", "{\"Devemailid\":\"\\udc00\\ud800\"}"u8.ToArray() },
        { "lone surrogate escape in a key", "{\"Dev\\ud800\":1}"u8.ToArray() },
        { "bad continuation byte", [.. "{\"Devemailid\":\"a"u8, 0xC3, 0x28, .. "\"}"u8] },
        { "byte 0xFF", [.. "{\"Devemailid\":\""u8, 0xFF, .. "\"}"u8] },
        { "encoded surrogate (CESU-8)", [.. "{\"Devemailid\":\""u8, 0xED, 0xA0, 0x80, .. "\"}"u8] },
        { "overlong slash", [.. "{\"Devemailid\":\""u8, 0xC0, 0xAF, .. "\"}"u8] },
        { "sequence cut at the end", [.. "{\"Devemailid\":\"\"}"u8, 0xE2, 0x82] },
        { "invalid byte in a key", [.. "{\"Dev"u8, 0xFE, .. "\":1}"u8] },
        { "UTF-16 text", Encoding.Unicode.GetBytes("{\"DevAP\":1}") },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void A_settings_file_that_is_not_valid_text_is_moved_aside_byte_for_byte_and_the_program_starts(string what, byte[] content)
    {
        // Written as bytes because encoding a string could not produce sequences such as C3 28,
        // where 28 is no valid continuation byte.
        File.WriteAllBytes(_platform.StoredSettings.FilePath, content);

        var restarted = _platform.RestartStoredSettings();

        Assert.False(restarted.HasKey("Devemailid"), what);
        // Starting empty does not create a new file; that waits for the first change or save.
        Assert.False(File.Exists(restarted.FilePath));
        var moved = Assert.Single(PlatformFixture.FilesBelow(_platform.DataFile("Quarantine")));
        // Compared as bytes, since decoding would turn invalid sequences into U+FFFD and could
        // hide a difference.
        Assert.Equal(content, File.ReadAllBytes(_platform.DataFile("Quarantine/" + moved)));
        Assert.Contains(_platform.ErrorTexts, e => e.Contains(restarted.FilePath) && e.Contains("Quarantine"));
        restarted.SetString("Devemailid", "ana@example.org");
        Assert.Equal("ana@example.org", _platform.RestartStoredSettings().GetString("Devemailid"));
    }

    [Fact]
    public void A_byte_order_mark_is_read_not_quarantined()
    {
        // EF BB BF is the UTF-8 byte order mark. It is not part of the JSON grammar, so it has to
        // be dropped before parsing or a healthy file would be quarantined.
        File.WriteAllBytes(_platform.StoredSettings.FilePath, [0xEF, 0xBB, 0xBF, .. "{\"DevAP\":5000,\"Devemailid\":\"ana@example.org\"}"u8]);

        var restarted = _platform.RestartStoredSettings();

        Assert.Equal((5000, "ana@example.org"), (restarted.GetInt("DevAP"), restarted.GetString("Devemailid")));
        Assert.False(Directory.Exists(_platform.DataFile("Quarantine")));
        Assert.Empty(_platform.ErrorTexts);
    }

    // Built in code: an attribute cannot carry a lone surrogate through the assembly's metadata.
    public static TheoryData<string, string> LoneSurrogates => new()
    {
        { "ana" + '\uD800', "ana\uFFFD" },
        { '\uDC00' + "ana", "\uFFFDana" },
        { new string(['\uDC00', '\uD800']), "\uFFFD\uFFFD" },
        { "a😀b", "a😀b" },
    };

    /// <summary>
    /// A lone surrogate has no UTF-8 form, and a file holding one as an escape is quarantined at
    /// the next start, losing every setting. Each lone half therefore becomes one U+FFFD: DC00
    /// followed by D800 gives two, while the proper pair of the emoji is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public void A_text_with_a_lone_surrogate_is_written_so_that_it_reads_back_the_same_after_a_restart(string value, string kept)
    {
        _platform.StoredSettings.SetString("Devemailid", value);

        // The replacement happens when the value is set, so the running program and the restarted
        // one see the same text.
        Assert.Equal(kept, _platform.StoredSettings.GetString("Devemailid"));
        Assert.Equal(kept, _platform.RestartStoredSettings().GetString("Devemailid"));
        Assert.False(Directory.Exists(_platform.DataFile("Quarantine")));
    }

    [Theory]
    [InlineData(typeof(IOException))]
    [InlineData(typeof(UnauthorizedAccessException))]
    public void A_settings_file_that_cannot_be_read_is_moved_aside_and_the_program_starts(Type error)
    {
        _platform.StoredSettings.SetInt("DevAP", 5000);
        // The file is healthy, but reading it throws. Other steps still work, so the move to
        // quarantine succeeds and the content can be compared afterwards. The error is created by
        // reflection because an attribute can carry a type but not an exception.
        var folder = new RecordingDataFolder(_platform.DataPath)
        {
            Fault = (step, path) => step == "ReadAllText" && path == "settings.json" ? (Exception)Activator.CreateInstance(error, "locked")! : null,
        };

        var restarted = new JsonFileStoredSettings(folder, _platform.Time);

        Assert.False(restarted.HasKey("DevAP"));
        var moved = Assert.Single(PlatformFixture.FilesBelow(_platform.DataFile("Quarantine")));
        Assert.Equal("{\"DevAP\":5000}", File.ReadAllText(_platform.DataFile("Quarantine/" + moved)));
        Assert.Contains(_platform.ErrorTexts, e => e.Contains(restarted.FilePath) && e.Contains("locked"));
    }

    [Fact]
    public void A_settings_file_that_can_neither_be_read_nor_moved_aside_stays_where_it_is_and_the_program_starts()
    {
        File.WriteAllText(_platform.StoredSettings.FilePath, "{\"DevAP\": 50");
        // The content is cut off, so it must be moved aside, and the move is what fails. The
        // constructor has to log this and carry on, not throw.
        var folder = new RecordingDataFolder(_platform.DataPath)
        {
            Fault = (step, _) => step == "MoveFile" ? new IOException("Read-only file system") : null,
        };

        var restarted = new JsonFileStoredSettings(folder, _platform.Time);

        Assert.False(restarted.HasKey("DevAP"));
        Assert.Equal("{\"DevAP\": 50", File.ReadAllText(restarted.FilePath));
        Assert.Contains(_platform.ErrorTexts, e => e.Contains(restarted.FilePath) && e.Contains("Read-only file system"));
    }

    /// <summary>
    /// A set writes when the value or its kind differs from the one held, so the number 5 followed
    /// by the text "5" makes two writes. A save writes when something is still unwritten: a fresh
    /// folder has no file yet and gets {}, whereas settings just read from a file count as written.
    /// </summary>
    public static TheoryData<string, string, int, string> Writes => new()
    {
        // what is done, the steps (set KEY VALUE, int KEY NUMBER, save; on a fresh folder unless it starts
        // with "file"), the writes of the file, the file then
        { "the same text twice", "set a x; set a x", 1, "{\"a\":\"x\"}" },
        { "a changed text", "set a x; set a y", 2, "{\"a\":\"y\"}" },
        { "the same number twice", "int a 5; int a 5", 1, "{\"a\":5}" },
        { "a number, then its digits as text", "int a 5; set a 5", 2, "{\"a\":\"5\"}" },
        { "a save after a change", "set a x; save", 1, "{\"a\":\"x\"}" },
        { "a save with nothing set", "save", 1, "{}" },
        { "a save of a file read at the start", "file; save", 0, "{\"b\":1}" },
        { "a value the file read at the start holds", "file; int b 1", 0, "{\"b\":1}" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_setting_is_written_when_it_changes_and_a_save_writes_only_what_is_not_written_yet(string what, string steps, int writes, string file)
    {
        var path = Path.Combine(_platform.DataPath, "writes");
        Directory.CreateDirectory(path);
        var folder = new RecordingDataFolder(path);
        var list = steps.Split("; ");
        // Has to be in place before the settings are constructed, because that is when the file is
        // read.
        if (list[0] == "file") File.WriteAllText(Path.Combine(path, JsonFileStoredSettings.DefaultFileName), "{\"b\":1}");
        var settings = new JsonFileStoredSettings(folder, _platform.Time);

        foreach (var step in list.Where(s => s != "file"))
        {
            var parts = step.Split(' ');
            if (parts[0] == "set") settings.SetString(parts[1], parts[2]);
            else if (parts[0] == "int") settings.SetInt(parts[1], int.Parse(parts[2]));
            else settings.Save();
        }

        // Renames are counted because a completed write makes exactly one, whatever other steps it
        // records.
        Assert.True(writes == folder.Changes.Count(c => c.StartsWith("MoveFile ", StringComparison.Ordinal)), what + ": " + string.Join(", ", folder.Changes));
        Assert.Equal(file, File.ReadAllText(settings.FilePath));
    }

    [Fact]
    public void A_change_whose_write_failed_is_written_by_the_next_save_even_when_set_again_to_the_same_value()
    {
        var path = Path.Combine(_platform.DataPath, "failing");
        Directory.CreateDirectory(path);
        var failing = false;
        // The lambda captures the variable failing, so switching it on and off picks which writes
        // fail.
        var folder = new RecordingDataFolder(path) { Fault = (step, _) => failing && step == "MoveFile" ? new IOException("No space left on device") : null };
        var settings = new JsonFileStoredSettings(folder, _platform.Time);
        settings.SetString("a", "old");

        var failures = new List<string>();
        settings.WriteFailed += failures.Add;
        failing = true;
        settings.SetString("a", "x");
        failing = false;
        // The value in memory is already x from the failed attempt, while the file still says old.
        // Comparing values alone would skip this write and leave the change off the disk.
        settings.SetString("a", "x");
        Assert.Equal("{\"a\":\"x\"}", File.ReadAllText(settings.FilePath));

        failing = true;
        settings.SetString("a", "y");
        failing = false;
        settings.Save();
        Assert.Equal("{\"a\":\"y\"}", File.ReadAllText(settings.FilePath));
        // One report for each of the two failed writes; the retries that succeeded raise none.
        Assert.Equal(2, failures.Count);
    }

    // The five mutating calls of one settings write: temporary file, its content, its flush, the rename, the folder's flush.
    public static TheoryData<int, WriteFault> FailingCalls => new()
    {
        { 1, WriteFault.NoSpace }, { 2, WriteFault.NoSpace }, { 3, WriteFault.IoError }, { 4, WriteFault.NoSpace }, { 5, WriteFault.IoError },
    };

    [Theory]
    [MemberData(nameof(FailingCalls))]
    public void A_failed_write_keeps_the_last_good_file_and_the_change_which_goes_with_the_next_write(int failingCall, WriteFault fault)
    {
        var path = Path.Combine(_platform.DataPath, "failing");
        Directory.CreateDirectory(path);
        var folder = new PanelDiary.Testing.FailingDataFolder(path) { Fault = fault };
        var settings = new JsonFileStoredSettings(folder, _platform.Time);
        settings.SetInt("DevAP", 1);
        var before = File.ReadAllText(settings.FilePath);
        var failures = new List<string>();
        settings.WriteFailed += failures.Add;
        // FailAt counts from 1 over the calls made so far. With 5 calls recorded, a failingCall of
        // 3 gives 8, the flush of the temporary file in the next write.
        folder.FailAt = folder.Sites.Count + failingCall;

        settings.SetString("Devemailid", "ana@example.org");

        // Proves the fault was actually met; otherwise the checks below would be judging an
        // ordinary write.
        Assert.NotNull(folder.FailedSite);
        var failure = Assert.Single(failures);
        Assert.Contains(FailingDataFolder.ErrorOf(fault).Message, failure);
        Assert.Equal("ana@example.org", settings.GetString("Devemailid"));
        // A failure after the rename (the folder's flush) has the new file already; before it, the old one stays.
        Assert.Equal(failingCall == 5 ? "{\"DevAP\":1,\"Devemailid\":\"ana@example.org\"}" : before, File.ReadAllText(settings.FilePath));
        Assert.DoesNotContain(Directory.GetFiles(path), f => AtomicFile.IsTempName(Path.GetFileName(f)));

        // The file is written as a whole, so changing DevAP also carries the address whose own
        // write failed.
        settings.SetInt("DevAP", 2);

        // Opened by path, without the failing folder, to read what really reached the disk.
        var restarted = new JsonFileStoredSettings(path, _platform.Time);
        Assert.Equal((2, "ana@example.org"), (restarted.GetInt("DevAP"), restarted.GetString("Devemailid")));
        Assert.Single(failures);
    }
}
