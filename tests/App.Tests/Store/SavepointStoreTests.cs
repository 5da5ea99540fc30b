/*
 * Checks how `SavepointStore` puts one project's savepoint on disk from a worker, and which wish
 * wins when several come in during a write. The app runs on a `RecordingDataFolder`, whose journal
 * shows the order of operations and whose `Fault` hook serves to watch, hold up or fail a write.
 * `Save` returns before the file is there, so tests call `Settle` or `Finish` before they look at
 * it with `OnDisk`.
 */
using PanelDiary.App.Store;
using PanelDiary.App.Survey;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Store;

/// <summary>The savepoint file of a project: how it is written, and that the newest wish for it is what stays.</summary>
public sealed class SavepointStoreTests : IDisposable
{
    private const int Respondent = 42, Project = 7;
    /// <summary>
    /// Relative to the data folder and "/"-separated, which lets it be compared directly with
    /// recorded paths.
    /// </summary>
    private static readonly string _file = SavepointStore.PathOf(Respondent, Project);

    private readonly AppTestHost _host;
    /// <summary>
    /// Filled by the factory while the host starts, so it is set once the constructor is done.
    /// </summary>
    private RecordingDataFolder _folder = null!;

    public SavepointStoreTests()
    {
        _host = AppTestHost.Start(new TestAppOptions
        {
            Interface = AppTestHost.ShippedConfig with { DefaultScreen = null },
            DataFolder = path => _folder = new RecordingDataFolder(path),
            // The log ring writes through the same folder; these tests count the savepoint's own writes.
            LogFiles = false,
        });
    }

    public void Dispose() => _host.Dispose();

    private SavepointStore Store => _host.Services.Savepoints;

    /// <summary>
    /// `shownIndex` is the mark by which the tests tell one savepoint from another; the rest is the
    /// same in each.
    /// </summary>
    private static Savepoint Shown(int index) => new()
    {
        respondentId = Respondent,
        projectId = Project,
        questionnaireId = 204,
        shownIndex = index,
        answers = [new QuestionAnswerList { questionId = 2051, answerList = [new QuestionAnswerList.AnswerList(20512, QuestionType.SingleChoice, "30 to 49", "How old are you?")] }],
    };

    /// <summary>
    /// Waits for the loop's background work as well as for the store.
    /// </summary>
    private void Settle() => _host.WaitUntil(() => !Store.IsBusy && _host.Loop.PendingBackgroundWork == 0, 10, "the savepoint jobs to finish");

    /// <summary>
    /// Reads past the store, which may answer from a wish not yet written. Null means that there is
    /// no file.
    /// </summary>
    private Savepoint? OnDisk()
    {
        var path = Path.Combine(_folder.Path, _file);
        return File.Exists(path) ? StoreJson.Deserialize<Savepoint>(File.ReadAllText(path)) : null;
    }

    [Fact]
    public void A_savepoint_is_written_on_a_worker_through_a_flushed_temporary_file_renamed_over_it_and_a_flushed_folder()
    {
        // The hook runs on the thread that does the operation, so it can tell whether that is the
        // loop's. The value is nullable because `Assert.False` also fails on null, which catches a
        // hook that never ran.
        bool? onLoop = null;
        _folder.Fault = (operation, _) =>
        {
            if (operation == "CreateNewFile") onLoop = _host.Loop.IsLoopThread;
            return null;
        };

        Store.Save(Shown(3));
        Settle();

        Assert.False(onLoop);
        var folder = Path.GetDirectoryName(_file)!.Replace('\\', '/');
        Assert.Equal(
        [
            "CreateFolder " + folder,
            "CreateNewFile " + folder + "/.Savepoint.txt.*.tmp",
            "FlushFile " + folder + "/.Savepoint.txt.*.tmp",
            "MoveFile " + folder + "/.Savepoint.txt.*.tmp -> " + _file + " (over)",
            "FlushFolder " + folder,
        ], _folder.Changes);
        Assert.Equal(3, OnDisk()!.shownIndex);
        Assert.Equal("30 to 49", OnDisk()!.answers.Single().answerList.Single().answer);
    }

    /// <summary>
    /// While the first write is held in the disk, the wishes after it come in ("s" and a shown index: a
    /// savepoint; "r": its removal). Only the newest is carried out, and reads meanwhile see it.
    /// </summary>
    public static TheoryData<string, int?, int> WishesDuringAWrite => new()
    {
        { "s2 s3 s4", 4, 2 },
        { "s2 r", null, 1 },
        { "r s5", 5, 2 },
        { "s2 s3 r s6 r", null, 1 },
        { "", 1, 1 },
    };

    /// <summary>
    /// `writes` counts moves, including the held first one. For "s2 s3 s4" that is savepoint 1 and
    /// then 4, so 2; for "s2 r" the removal overtakes 2, which leaves 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(WishesDuringAWrite))]
    public void Only_the_newest_wish_for_the_file_is_carried_out_and_reads_see_it_before_it_lands(string wishes, int? stays, int writes)
    {
        // `inside` tells the test that the worker has reached the disk, and `held` lets the worker
        // go on.
        using var held = new ManualResetEventSlim(false);
        using var inside = new ManualResetEventSlim(false);
        _folder.Fault = (operation, _) =>
        {
            // Once `inside` is set, later writes pass, so the first alone is held.
            if (operation != "CreateNewFile" || inside.IsSet) return null;
            inside.Set();
            return held.Wait(TimeSpan.FromSeconds(10)) ? null : new IOException("the test never let the write go on");
        };
        Store.Save(Shown(1));
        Assert.True(inside.Wait(TimeSpan.FromSeconds(10)));

        int? newest = 1;
        foreach (var wish in wishes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (wish == "r")
            {
                Store.Remove(Respondent, Project, "the test asked");
                newest = null;
            }
            else
            {
                newest = int.Parse(wish[1..], System.Globalization.CultureInfo.InvariantCulture);
                Store.Save(Shown(newest.Value));
            }
            // The first write is still held here, so these answers come from the newest wish and
            // not from the file.
            Assert.Equal(newest, Store.Read(Respondent, Project)?.shownIndex);
            Assert.Equal(newest != null, Store.Exists(Respondent, Project));
        }
        held.Set();
        Settle();

        Assert.Equal(stays, OnDisk()?.shownIndex);
        Assert.Equal(stays, Store.Read(Respondent, Project)?.shownIndex);
        Assert.Equal(writes, _folder.Changes.Count(c => c.StartsWith("MoveFile ", StringComparison.Ordinal)));
        Assert.DoesNotContain(_folder.Changes, c => c.StartsWith("MoveFile ", StringComparison.Ordinal) && !c.EndsWith(_file + " (over)", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Finishing_waits_for_the_write_under_way_and_says_when_the_time_ran_out()
    {
        using var held = new ManualResetEventSlim(false);
        using var inside = new ManualResetEventSlim(false);
        _folder.Fault = (operation, _) =>
        {
            if (operation != "FlushFile") return null;
            inside.Set();
            return held.Wait(TimeSpan.FromSeconds(10)) ? null : new IOException("the test never let the write go on");
        };
        Store.Save(Shown(5));
        Assert.True(inside.Wait(TimeSpan.FromSeconds(10)));

        Assert.False(Store.Finish(TimeSpan.Zero));
        // Released from another task, so that `Finish` can already be waiting when the write goes
        // on.
        var release = Task.Run(held.Set);
        Assert.True(Store.Finish(TimeSpan.FromSeconds(10)));

        Assert.Equal(5, OnDisk()!.shownIndex);
        Assert.False(Store.IsBusy);
        // Awaited before the method ends, as `held` must not be disposed while `Set` may still be
        // running.
        await release;
    }

    [Fact]
    public void A_write_that_fails_keeps_the_older_savepoint_and_says_why_in_the_log()
    {
        Store.Save(Shown(2));
        Settle();
        // The flush comes before the move, so the failure strikes while savepoint 2 is still in
        // place under the final name.
        _folder.Fault = (operation, _) => operation == "FlushFile" ? new IOException("No space left on device") : null;

        Store.Save(Shown(3));
        Settle();
        _host.Step(2);

        Assert.Equal(2, OnDisk()!.shownIndex);
        Assert.Contains(_host.Logs, l => l.Message == "Savepoint " + _file + " was not written: No space left on device");
        // The failed attempt must also clear away its temporary file.
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(Path.Combine(_folder.Path, _file))!), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }
}
