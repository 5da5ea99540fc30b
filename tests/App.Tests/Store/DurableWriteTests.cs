/*
 * Runs the stored-file writers over a data folder that records each mutating step, then checks the
 * order of those steps, the content on disk and what is left beside it. The constructor hands the
 * platform fixture a factory that captures the recording folder in a shared field. One helper
 * performs a named write, and the tests read the record or set a fault that makes one step throw.
 * Steps pile up in the record, so a test clears it between arranging a file and the write it wants
 * to watch. The remaining tests cover syncing a real folder and sweeping away temporary files by
 * their name.
 */
using PanelDiary.Desktop.Platform;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;
using PanelDiary.App.Store;
using PanelDiary.Engine;

namespace PanelDiary.App.Tests.Store;

/// <summary>
/// Every writer of a stored file, watched through the data folder: the new content goes to a temporary
/// file beside the target, which is flushed, renamed over the target, and then the folder is flushed.
/// </summary>
public sealed class DurableWriteTests : IDisposable
{
    private readonly PlatformFixture _platform;
    /// <summary>
    /// Assigned by the factory given to the fixture, so it is null until the fixture has asked for
    /// its data folder.
    /// </summary>
    private RecordingDataFolder _folder = null!;

    public DurableWriteTests()
    {
        _platform = new PlatformFixture(configure: o => o.DataFolder = path => _folder = new RecordingDataFolder(path));
        // The respondent id becomes the folder name under Resources: 42 here is why the expected
        // store paths start with Resources/42.
        _platform.Session.RespondantId = 42;
    }

    public void Dispose() => _platform.Dispose();

    // writer, file it replaces (relative to the data folder), content expected there
    public static TheoryData<string, string, string> Writers => new()
    {
        { "atomic file", "Resources/getEmojiList/getEmojiList.txt", "[\"😀\"]" },
        { "store save", "Resources/42/offlineProjectDetailsList/12.txt", "{\"projectId\":12," },
        { "store replace", "Resources/42/offlineProjectDetailsList/12.txt", "{\"projectId\":13," },
        { "stored settings", "settings.json", "{\"DevAP\":5000}" },
    };

    private void _Write(string writer, RecordingDataFolder folder)
    {
        switch (writer)
        {
            case "atomic file":
                // AtomicFile is called directly, so the folder is made here first; clearing then
                // leaves the write's own steps in the record.
                folder.CreateFolder("Resources/getEmojiList");
                folder.Clear();
                AtomicFile.WriteAllText(folder, "Resources/getEmojiList/getEmojiList.txt", "[\"😀\"]");
                break;
            case "store save":
                // Nothing is cleared before this save, so anything recorded earlier, apart from
                // folder creation, would fail the comparison of steps.
                OfflineJsonParser.Instance._SaveProjectsToFile(new ProjectDetail { projectId = 12 }, "offlineProjectDetailsList", "12",
                    UserInfo.DirectoryType.Folder, true, false);
                break;
            case "store replace":
                // The first save puts a file in place for _ReplaceFile to replace. The new project
                // has id 13 under the name 12.txt, so the content shows which version is on disk.
                OfflineJsonParser.Instance._SaveProjectsToFile(new ProjectDetail { projectId = 12 }, "offlineProjectDetailsList", "12",
                    UserInfo.DirectoryType.Folder, true, false);
                folder.Clear();
                OfflineJsonParser.Instance._ReplaceFile(new ProjectDetail { projectId = 13 }, "offlineProjectDetailsList/12.txt", true, false);
                break;
            case "stored settings":
                var settings = new JsonFileStoredSettings(folder, _platform.Time);
                folder.Clear();
                settings.SetInt("DevAP", 5000);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(writer), writer, "no such writer in this test");
        }
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_write_flushes_the_temporary_file_before_the_rename_and_the_folder_after_it(string writer, string target, string content)
    {
        _Write(writer, _folder);

        // A target without a slash lies in the data folder itself, recorded as ".". For
        // Resources/42/offlineProjectDetailsList/12.txt the temporary name becomes
        // Resources/42/offlineProjectDetailsList/.12.txt.*.tmp; the star is compared literally, so
        // the record has to show it in place of the varying part.
        var folder = target.Contains('/') ? target[..target.LastIndexOf('/')] : ".";
        var temp = (folder == "." ? "" : folder + "/") + "." + Path.GetFileName(target) + ".*.tmp";
        // Flushing after the rename could leave the target name on content that never reached the
        // disk, and without the folder flush the rename itself may be lost in a power cut. Folder
        // creation is filtered out because not every writer does it.
        Assert.Equal(new[]
        {
            "CreateNewFile " + temp,
            "FlushFile " + temp,
            "MoveFile " + temp + " -> " + target + " (over)",
            "FlushFolder " + folder,
        }, _folder.Changes.Where(c => !c.StartsWith("CreateFolder ", StringComparison.Ordinal)));
        // Compares a prefix because the store cases list just the first member of the serialised
        // project.
        Assert.StartsWith(content, File.ReadAllText(_platform.DataFile(target)));
        Assert.DoesNotContain(PlatformFixture.FilesBelow(_platform.DataPath), f => f.EndsWith(AtomicFile.TempExtension, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("CreateNewFile")]
    [InlineData("FlushFile")]
    [InlineData("MoveFile")]
    public void A_step_that_fails_reaches_the_caller_and_leaves_the_old_file_and_no_temporary_file(string failingStep)
    {
        var store = OfflineJsonParser.Instance;
        store._SaveProjectsToFile(new ProjectDetail { projectId = 12, rewardMessage = "old" }, "offlineProjectDetailsList", "12",
            UserInfo.DirectoryType.Folder, true, false);
        var path = _platform.DataFile("Resources/42/offlineProjectDetailsList/12.txt");
        var before = File.ReadAllText(path);
        _folder.Clear();
        // Set after the first save so that the save succeeds. The function returns the exception
        // to throw, or null to let the step through. FlushFolder is not among the cases because
        // the old file has already been replaced by then.
        _folder.Fault = (step, _) => step == failingStep ? new IOException("No space left on device") : null;

        var error = Assert.Throws<IOException>(() =>
            store._ReplaceFile(new ProjectDetail { projectId = 12, rewardMessage = "new" }, "offlineProjectDetailsList/12.txt", true, false));

        Assert.Equal("No space left on device", error.Message);
        Assert.Equal(before, File.ReadAllText(path));
        // The listing holds the target alone, so the temporary file was deleted on the failure
        // path too.
        Assert.Equal(new[] { "12.txt" }, PlatformFixture.FilesBelow(Path.GetDirectoryName(path)!));
        Assert.DoesNotContain(_folder.Changes, c => c.StartsWith("FlushFolder ", StringComparison.Ordinal));
    }

    [Fact]
    public void On_this_machine_a_folder_is_really_synced()
    {
        // Uses the real folder class on the same path, so the flush reaches the operating system
        // instead of the recorder.
        var local = new LocalDataFolder(_platform.DataPath);
        local.CreateFolder("Resources");

        local.FlushFolder("Resources");
        AtomicFile.WriteAllText(local, "Resources/a.txt", "x");

        Assert.True(local.FolderSyncWorks);
        Assert.DoesNotContain(_platform.LogTexts, l => l.StartsWith("Folder sync", StringComparison.Ordinal));
        // A missing folder is an error for the caller, unlike a platform that refuses to sync,
        // which is logged and tolerated.
        Assert.Throws<DirectoryNotFoundException>(() => local.FlushFolder("absent"));
    }

    /// <summary>A fact that needs Linux's procfs, whose folders refuse fsync.</summary>
    public sealed class ProcfsFactAttribute : FactAttribute
    {
        public ProcfsFactAttribute()
        {
            // Setting Skip makes xunit report the test as skipped, with this reason, instead of
            // failing it on other systems.
            if (!OperatingSystem.IsLinux() || !Directory.Exists("/proc/self")) Skip = "needs Linux's /proc, whose folders refuse fsync";
        }
    }

    [ProcfsFact]
    public void A_folder_the_platform_refuses_to_sync_is_logged_once_and_does_not_fail_the_write()
    {
        var proc = new LocalDataFolder("/proc/self");

        proc.FlushFolder("/proc/self");
        // The second refusal must add no second warning; Assert.Single below depends on it.
        proc.FlushFolder("/proc/self");

        Assert.False(proc.FolderSyncWorks);
        var warning = Assert.Single(_platform.LogTexts, l => l.StartsWith("Folder sync", StringComparison.Ordinal));
        Assert.Equal("Folder sync is not available in /proc/self: fsync of /proc/self failed with errno 22. Files are still written "
            + "atomically, but a rename may be lost on a power cut.", warning);
    }

    [Fact]
    public void Temporary_files_left_by_a_crash_are_removed_at_start_and_nothing_else()
    {
        const string guid = "0123456789abcdef0123456789abcdef";
        // Names the sweep must recognise: a dot, the target's name, a dot, 32 lowercase hex digits
        // and .tmp, at any depth.
        var ours = new[]
        {
            ".settings.json." + guid + ".tmp",
            "Resources/42/offlineProjectDetailsList/.12.txt." + guid + ".tmp",
            "Resources/42/createQuestionnaireResponse/.Answers-305-2.txt." + Guid.NewGuid().ToString("N") + ".tmp",
        };
        // Near misses, each breaking one part of the pattern: no hex part, no leading dot,
        // upper-case digits, an extra extension, and 31 digits instead of 32. The first two are
        // ordinary stored files.
        var others = new[]
        {
            "settings.json",
            "Resources/42/offlineProjectDetailsList/12.txt",
            "Resources/42/offlineProjectDetailsList/.notes.tmp",
            "Resources/42/offlineProjectDetailsList/12.txt." + guid + ".tmp",
            "Resources/42/offlineProjectDetailsList/.12.txt." + guid.ToUpperInvariant() + ".tmp",
            "Resources/42/offlineProjectDetailsList/.12.txt." + guid + ".tmp.bak",
            "push-inbox/.m.json." + guid[..31] + ".tmp",
        };
        foreach (var file in ours.Concat(others))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_platform.DataFile(file))!);
            File.WriteAllText(_platform.DataFile(file), "x");
        }

        var removed = AtomicFile.RemoveLeftoverTempFiles(_folder);

        Assert.Equal(3, removed);
        Assert.Equal(others.OrderBy(f => f, StringComparer.Ordinal), PlatformFixture.FilesBelow(_platform.DataPath));
        Assert.Contains(_platform.LogTexts, l => l.StartsWith("Removed 3 temporary files left by interrupted writes in " + _platform.DataPath, StringComparison.Ordinal));

        // A second sweep finds nothing and must also log nothing, so the log count stays the same.
        var logged = _platform.LogTexts.Count;
        Assert.Equal(0, AtomicFile.RemoveLeftoverTempFiles(_folder));
        Assert.Equal(logged, _platform.LogTexts.Count);
    }

    [Fact]
    public void Folders_reached_through_a_link_are_not_searched_for_temporary_files()
    {
        var outside = Path.Combine(Path.GetTempPath(), "paneldiary-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            // The name fits the temporary pattern completely, so the link is the one thing that
            // keeps the file from being removed.
            var foreign = Path.Combine(outside, ".x.txt.0123456789abcdef0123456789abcdef.tmp");
            File.WriteAllText(foreign, "not ours");
            Directory.CreateSymbolicLink(_platform.DataFile("linked"), outside);

            Assert.Equal(0, AtomicFile.RemoveLeftoverTempFiles(_folder));
            Assert.True(File.Exists(foreign));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }
}
