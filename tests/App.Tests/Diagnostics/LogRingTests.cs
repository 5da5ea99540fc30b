/*
 * Checks the ring of five log files that the app writes in its data folder, and the stored index
 * that says which one is in use. Tests start an app on their own data folder, often with a
 * prepared index or a nearly full file, log through Debug, and read the files back. Ordinary lines
 * are written by a background writer, so a test has to dispose of the app, call Written or turn
 * the export off before it reads; failure lines are the exception, being on the disk at once.
 */
using PanelDiary.App.Account;
using PanelDiary.App.Diagnostics;
using PanelDiary.App.Platform;
using PanelDiary.Engine;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Diagnostics;

public class LogRingTests : IDisposable
{
    /// <summary>
    /// Stays the same for the whole test, so a second Start works as a restart on the files and
    /// settings the first one left.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "paneldiary-ring-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The prepare step changes the stored settings the app then starts with; the folder function
    /// replaces its data folder, for instance by one that fails on purpose.
    /// </summary>
    private TestApp Start(Action<IStoredSettings>? prepare = null, Func<string, IDataFolder>? folder = null) =>
        TestApp.Start(new TestAppOptions { DataPath = _data, WithInterface = false, Prepare = prepare, DataFolder = folder });

    private string RingFile(int n) => Path.Combine(_data, "ExportedLogs", "quillo_log_file00" + n + ".txt");

    /// <summary>
    /// A file that ends with a line break gives an empty last element, which is why the expected
    /// lists end with "".
    /// </summary>
    private string[] RingLines(int n) => File.ReadAllText(RingFile(n)).Split('\n');

    // Ordinary lines reach the file through the ring's writer; this waits until every one logged so far is there.
    private static void Written(TestApp app) => app.Services.Logs.WhileHeld(() => 0);

    /// <summary>Fills ring file <paramref name="n"/> up to <paramref name="bytesLeft"/> short of full, with a first line to recognise it by.</summary>
    private void Prefill(int n, long bytesLeft, string firstLine)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(RingFile(n))!);
        using var file = new FileStream(RingFile(n), FileMode.Create);
        var head = System.Text.Encoding.UTF8.GetBytes(firstLine + "\n");
        file.Write(head);
        // Stretches the file to its length without writing the filler, so a nearly full file costs
        // no time. With 0 bytes left it has exactly the limit.
        file.SetLength(DebugExporter.MaxFileBytes - bytesLeft);
    }

    [Fact]
    public void A_first_start_stores_index_1_and_every_message_is_one_line_of_level_message_and_trace()
    {
        // The block ends the app before the file is read, so all its lines are written by then.
        using (var app = Start())
        {
            Assert.Equal(1, app.StoredSettings.GetInt(StoredKeys.LastSavedIndex));
            Debug.Log("a line");
            Debug.LogWarning("a warning");
            Debug.LogError("an error");
            // The exception is really thrown, because one that was only created would have no
            // trace to log.
            try { throw new InvalidOperationException("broke"); }
            catch (InvalidOperationException e) { Debug.LogException(e); }
        }

        var text = File.ReadAllText(RingFile(1));
        Assert.Contains("Log : a line : \n", text);
        Assert.Contains("Warning : a warning : \n", text);
        // An error and an exception carry their trace after the message; the trace names where they happened.
        var error = text[text.IndexOf("Error : an error : ", StringComparison.Ordinal)..];
        // Cut at the exception's entry, whose trace names this test too; the name has to come from
        // the error's own trace.
        Assert.Contains(nameof(A_first_start_stores_index_1_and_every_message_is_one_line_of_level_message_and_trace), error.Split("\nException : ")[0]);
        Assert.Contains("Exception : InvalidOperationException: broke :    at ", text);
        Assert.EndsWith("\n", text);
        Assert.False(File.Exists(RingFile(2)));
    }

    /// <summary>
    /// Just below the first file, just above the last of five, and negative.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-3)]
    public void A_stored_index_outside_the_ring_starts_it_again_at_file_1(int stored)
    {
        using (var app = Start(s => s.SetInt(StoredKeys.LastSavedIndex, stored)))
        {
            Assert.Equal(1, app.StoredSettings.GetInt(StoredKeys.LastSavedIndex));
            Debug.Log("into the first file");
        }

        Assert.Contains("Log : into the first file : \n", File.ReadAllText(RingFile(1)));
        Assert.Single(Directory.GetFiles(Path.Combine(_data, "ExportedLogs")));
    }

    public static TheoryData<int, int> RollOvers => new()
    {
        // the file in use, the file that follows it
        { 1, 2 },
        { 4, 5 },
        { 5, 1 },
    };

    [Theory]
    [MemberData(nameof(RollOvers))]
    public void A_file_that_reaches_the_limit_ends_with_the_roll_over_line_and_the_next_message_opens_the_following_file_emptied(int from, int to)
    {
        // With 60 bytes left, "Log : still fits : " and its line break take 20, so at most 40
        // remain. The next line needs 47 and takes the file past its limit.
        Prefill(from, 60, "old lines of file " + from);
        Prefill(to, 100_000, "stale lines of file " + to);

        using var app = Start(s => s.SetInt(StoredKeys.LastSavedIndex, from));
        Debug.Log("still fits");
        Written(app);
        // A line that fits must leave the index alone; only the next one may move it.
        Assert.Equal(from, app.StoredSettings.GetInt(StoredKeys.LastSavedIndex));
        Debug.Log("this line fills the file to its limit");
        Debug.Log("the first line of the next file");
        Written(app);

        Assert.Equal(to, app.StoredSettings.GetInt(StoredKeys.LastSavedIndex));
        var full = RingLines(from);
        Assert.Equal("old lines of file " + from, full[0]);
        // The last four elements are the two messages, the roll-over line and the empty text
        // behind the final line break. The line that crosses the limit stays whole in the old file
        // and is not split.
        Assert.Equal(["Log : still fits : ", "Log : this line fills the file to its limit : ", "Log : " + DebugExporter.RollOverText + " : ", ""], full[^4..]);
        // The length may exceed the limit, as the roll-over line is added after the limit is
        // reached.
        Assert.True(new FileInfo(RingFile(from)).Length >= DebugExporter.MaxFileBytes);
        // The stale file was emptied to one empty line before the next message went in.
        Assert.Equal(["", "Log : the first line of the next file : ", ""], RingLines(to));
    }

    [Fact]
    public void A_full_file_at_start_hands_over_to_the_next_and_the_index_is_kept_across_restarts()
    {
        Prefill(2, 0, "full before this start");
        using (var first = Start(s => s.SetInt(StoredKeys.LastSavedIndex, 2)))
        {
            // The index moves on during the start itself, before the test logs anything.
            Assert.Equal(3, first.StoredSettings.GetInt(StoredKeys.LastSavedIndex));
            Debug.Log("before the restart");
        }
        // Started without preparing an index, so the 3 can only come from the stored settings.
        using (var second = Start())
        {
            Assert.Equal(3, second.StoredSettings.GetInt(StoredKeys.LastSavedIndex));
            Debug.Log("after the restart");
        }

        // The restart appends to the same file; the full one is left as it was.
        var lines = RingLines(3).ToList();
        // IndexOf gives -1 for a missing line, which falls out of the range, so this checks that
        // both lines are there and in order.
        Assert.InRange(lines.IndexOf("Log : before the restart : "), 0, lines.IndexOf("Log : after the restart : ") - 1);
        Assert.Equal(DebugExporter.MaxFileBytes, new FileInfo(RingFile(2)).Length);
        Assert.DoesNotContain("restart", File.ReadAllText(RingFile(2)));
    }

    [Fact]
    public void With_export_turned_off_no_file_is_made_and_turning_it_on_opens_the_ring_at_once()
    {
        using var app = Start(s => s.SetInt(StoredKeys.IsExportEnabled, 0));
        Debug.Log("not kept");
        Assert.False(Directory.Exists(Path.Combine(_data, "ExportedLogs")));
        Assert.False(app.Services.Logs.IsWriting);

        // Takes effect in the running app, with no restart.
        app.Services.Logs.IsExportEnabled = true;
        Debug.Log("kept");
        app.Services.Logs.IsExportEnabled = false;
        Debug.Log("not kept either");

        // Read while the app still runs and without calling Written: turning the export off must
        // leave the lines logged before it in the file.
        Assert.Equal(["Log : kept : ", ""], RingLines(1));
        // The default of 1 makes a missing setting fail here, so the 0 was really stored.
        Assert.Equal(0, app.StoredSettings.GetInt(StoredKeys.IsExportEnabled, 1));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_once_and_the_app_goes_on_without_log_files()
    {
        RecordingDataFolder? folder = null;
        var heard = new List<(string Text, LogType Type)>();
        // Listening begins before the app starts, because the file is opened, and its failure
        // reported, during the start.
        using var listen = Debug.ListenOnThisFlow((text, _, type) => heard.Add((text, type)));
        using var app = Start(folder: path => folder = new RecordingDataFolder(path)
        {
            Fault = (operation, _) => operation == "OpenForAppend" ? new UnauthorizedAccessException("Access to the path is denied.") : null,
        });
        Debug.Log("goes to the console only");
        Debug.Log("and this one too");

        // Single also covers the two lines logged later: they must not bring the report up again.
        var report = Assert.Single(heard, h => h.Text.Contains("quillo_log_file001.txt", StringComparison.Ordinal));
        Assert.Equal((LogType.Error, "The log file ExportedLogs/quillo_log_file001.txt cannot be created or opened (Access to the path is denied.); the app goes on without log files."), (report.Type, report.Text));
        Assert.False(app.Services.Logs.IsWriting);
        Assert.False(File.Exists(RingFile(1)));
        Assert.Contains(("and this one too", LogType.Log), heard);
    }

    public static TheoryData<LogType> FailureLevels => new() { LogType.Error, LogType.Assert, LogType.Exception };

    [Theory]
    [MemberData(nameof(FailureLevels))]
    public void A_failure_line_is_on_the_disk_at_once_after_every_line_logged_before_it(LogType level)
    {
        using var app = Start();
        // Some of the lines from a worker, as the sync logs between its sends.
        for (var i = 0; i < 40; i++) Debug.Log("line " + i);
        var worker = new Thread(() => { for (var i = 40; i < 80; i++) Debug.Log("line " + i); });
        worker.Start();
        worker.Join();
        switch (level)
        {
            case LogType.Error: Debug.LogError("the failure"); break;
            case LogType.Assert: Debug.LogAssertion("the failure"); break;
            default:
                try { throw new InvalidOperationException("the failure"); }
                catch (InvalidOperationException e) { Debug.LogException(e); }
                break;
        }

        // Read from the disk as a crash would leave it: nothing waited for the writer, nothing closed the file.
        var lines = RingLines(1).ToList();
        // The level's enum name is also the prefix of its line, so one search serves all three
        // cases.
        var failure = lines.FindIndex(l => l.StartsWith(level + " : ", StringComparison.Ordinal) && l.Contains("the failure", StringComparison.Ordinal));
        Assert.True(failure >= 0, "the failure line is not in the file");
        // All 80 lines must stand before the failure, in order and without gaps: writing a failure
        // at once may not overtake lines still waiting for the writer.
        Assert.Equal(Enumerable.Range(0, 80).Select(i => "Log : line " + i + " : "),
            lines.Take(failure).Where(l => l.StartsWith("Log : line ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_apps_side_by_side_each_write_their_own_ring()
    {
        var otherData = _data + "-other";
        try
        {
            using var mine = Start();
            Debug.Log("mine");
            // Another test's app lives on a flow of its own, as a test running beside this one does.
            Thread theirs;
            // A thread takes over its starter's execution context when it is started, so Start has
            // to be called inside this block; otherwise the second app would share this test's
            // flow and its log.
            using (ExecutionContext.SuppressFlow())
            {
                theirs = new Thread(() =>
                {
                    using var other = TestApp.Start(new TestAppOptions { DataPath = otherData, WithInterface = false });
                    Debug.Log("theirs");
                });
                theirs.Start();
            }
            // The other app is disposed of on its thread, so its file is complete after the join;
            // only this test's app still needs Written.
            theirs.Join();
            Debug.Log("mine again");
            Written(mine);

            Assert.Contains("Log : mine : \nLog : mine again : ", File.ReadAllText(RingFile(1)));
            Assert.DoesNotContain("theirs", File.ReadAllText(RingFile(1)));
            var other = File.ReadAllText(Path.Combine(otherData, "ExportedLogs", "quillo_log_file001.txt"));
            Assert.Contains("Log : theirs : ", other);
        }
        finally
        {
            try { Directory.Delete(otherData, recursive: true); }
            catch (DirectoryNotFoundException) { }
        }
    }
}
