using PanelDiary.App.Store;
using PanelDiary.App.Tests.Net;

namespace PanelDiary.App.Tests.Projects;

/// <summary>The details files a catalogue download brings: written on a worker, read from the record meanwhile.</summary>
public class DetailsDownloadTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private const int Diary = PanelAccounts.DiaryProjectId;

    private readonly PanelAccounts _accounts = new(server);

    /// <summary>A data folder whose write of the diary project's details file waits on the worker until released.</summary>
    private sealed class HeldDetailsWrite : IDisposable
    {
        private readonly ManualResetEventSlim _reached = new(false);
        private readonly ManualResetEventSlim _release = new(false);

        public RecordingDataFolder? Folder { get; private set; }
        public int? WriterThread { get; private set; }
        public Func<string, Exception?>? Failure { get; set; }

        public Platform.IDataFolder Make(string path)
        {
            Folder = new RecordingDataFolder(path);
            Folder.Fault = (operation, relative) =>
            {
                if (!Armed || operation != "CreateNewFile" || !relative.Contains(StoreKeys.OfflineProjectDetailsList + "/." + Diary + ".txt.", StringComparison.Ordinal))
                    return null;
                WriterThread = Environment.CurrentManagedThreadId;
                _reached.Set();
                // Released by the test, which runs no frame meanwhile; the time limit only keeps a broken test from hanging.
                _release.Wait(TimeSpan.FromSeconds(20));
                return Failure?.Invoke(relative);
            };
            return Folder;
        }

        /// <summary>Whether the write is held; writes while this is false go through.</summary>
        public bool Armed { get; set; } = true;

        public bool Reached => _reached.IsSet;

        public void Release() => _release.Set();

        public void Dispose()
        {
            _release.Set();
            _reached.Dispose();
        }
    }

    // The app is started in the test's own flow (not inside an awaited helper), where its services are the current ones.
    private (ProjectsApp App, HeldDetailsWrite Hold) _StartHeld((int Id, string Email) respondent)
    {
        var hold = new HeldDetailsWrite();
        var app = ProjectsApp.Start(server, respondent.Id, respondent.Email, dataFolder: hold.Make);
        app.Host.Screens.Activate<ProjectSelectionScreen>();
        app.Host.WaitUntil(() => hold.Reached, 20, "the write of the details file");
        return (app, hold);
    }

    [Fact]
    public async Task A_downloaded_details_file_is_written_on_a_worker_and_its_record_is_read_meanwhile()
    {
        var (app, hold) = _StartHeld(await _accounts.NewRespondentAsync());
        using var _ = app;
        using var __ = hold;
        var location = app.Offline.DetailsFileLocation(Diary);

        // The frame loop went on while the write waits: the catalogue is shown and the record is there to read.
        Assert.NotEqual(Environment.CurrentManagedThreadId, hold.WriterThread);
        Assert.False(File.Exists(app.DetailsFilePath(Diary)));
        Assert.True(app.Offline.HasDetailsFile(Diary));
        Assert.True(app.Offline.Details.IsWriting(location));
        var record = app.Offline.Details.Read(location, m => Assert.Fail(m))!;
        Assert.Equal("Grocery Diary", record.project!.projectName);
        Assert.Contains("Grocery Diary", app.Selection.ProjectList.Options);

        hold.Release();
        app.Settle();

        // The file holds the record as the file store writes it, and stays the parsed one without a second parse.
        Assert.Equal(StoreJson.Serialize(record), File.ReadAllText(app.DetailsFilePath(Diary)));
        Assert.False(app.Offline.Details.IsWriting(location));
        var parses = app.Offline.Details.Parses;
        Assert.Same(record, app.Offline.Details.Read(location, m => Assert.Fail(m)));
        Assert.Equal(parses, app.Offline.Details.Parses);
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(app.DetailsFilePath(Diary))!, "*.tmp"));
    }

    [Fact]
    public async Task The_catalogue_claims_a_new_version_only_once_its_details_file_holds_it_so_a_stop_before_that_brings_the_details_again()
    {
        var respondent = await _accounts.NewRespondentAsync();
        using var hold = new HeldDetailsWrite { Armed = false };
        using var app = ProjectsApp.Start(server, respondent.Id, respondent.Email, dataFolder: hold.Make);
        app.ShowProjectSelection();
        var first = app.VersionFile().Single(p => p.projectId == Diary).version;
        var points = app.DetailsFile(Diary).respondentDetails!.points;
        // The respondent's standing changes on the server: the next download brings a newer version of the details.
        _accounts.Exec("UPDATE memberships SET revision = revision + 1, points = points + 50 WHERE respondent_id = @r AND project_id = @p",
            ("@r", respondent.Id), ("@p", Diary));

        hold.Armed = true;
        app.Host.Screens.Deactivate<ProjectSelectionScreen>(false);
        app.Host.Screens.Activate<ProjectSelectionScreen>();
        app.Host.WaitUntil(() => hold.Reached, 20, "the write of the new details file");
        app.Host.WaitUntil(() => app.Selection.ProjectList.Options.Contains("Grocery Diary"), 20, "the catalogue to be shown");

        // Stopped now, the device holds the old details: the catalogue must still say so, or the next start
        // would report the new version as held and never be sent the details that go with it.
        Assert.Equal(points, app.DetailsFile(Diary).respondentDetails!.points);
        Assert.Equal(first, app.VersionFile().Single(p => p.projectId == Diary).version);

        hold.Release();
        app.Settle();

        Assert.Equal(points + 50, app.DetailsFile(Diary).respondentDetails!.points);
        Assert.Equal(first + 1, app.VersionFile().Single(p => p.projectId == Diary).version);
    }

    [Fact]
    public async Task A_details_write_that_lands_after_another_respondent_signed_in_leaves_their_catalogue_alone()
    {
        var first = await _accounts.NewRespondentAsync();
        var other = await _accounts.NewRespondentAsync();
        var (app, hold) = _StartHeld(first);
        using var _ = app;
        using var __ = hold;
        app.Host.WaitUntil(() => app.Selection.ProjectList.Options.Contains("Grocery Diary"), 20, "the catalogue to be shown");
        var claimed = app.VersionFile().Single(p => p.projectId == Diary).version;

        // Signed out and the other respondent in, with a catalogue of their own, before the write lands.
        app.Session.OnLoadFromCache(other.Email, other.Id);
        app.WriteVersionFile([new ProjectList { projectId = Diary, version = 7 }]);
        hold.Release();
        app.Settle();

        Assert.Equal(7, app.VersionFile().Single(p => p.projectId == Diary).version);
        app.Session.OnLoadFromCache(first.Email, first.Id);
        Assert.Equal(claimed, app.VersionFile().Single(p => p.projectId == Diary).version);
    }

    [Fact]
    public async Task A_registration_made_while_the_download_is_written_lands_in_the_file()
    {
        var (app, hold) = _StartHeld(await _accounts.NewRespondentAsync());
        using var _ = app;
        using var __ = hold;

        app.Offline.RegisterProjectOffline(Diary, 1_700_000_123_000);
        hold.Release();
        app.Settle();

        var onDisk = app.DetailsFile(Diary);
        Assert.Equal((true, 1_700_000_123_000), (onDisk.respondentDetails!.isProjectRegistered, onDisk.project!.registeredOn));
        Assert.Equal(1_700_000_123_000, app.Offline.GetRegistrationTime(Diary));
    }

    [Fact]
    public async Task A_download_write_that_fails_is_told_the_catalogue_forgets_its_version_and_the_next_read_takes_the_file_as_it_is()
    {
        var (app, hold) = _StartHeld(await _accounts.NewRespondentAsync());
        using var _ = app;
        using var __ = hold;
        var failures = new List<string>();
        app.Offline.CatalogueDownloadFailed += (message, _) => failures.Add(message ?? "");
        hold.Failure = _ => new IOException("No space left on device");

        hold.Release();
        app.Settle();

        // The respondent is told, and the next download brings the details again (the catalogue no longer
        // claims the version whose file is missing).
        Assert.Equal(["The projects could not be stored on this device: No space left on device"], failures);
        Assert.True(app.Host.AlertOne.IsActive);
        Assert.Equal(0, app.VersionFile().Single(p => p.projectId == Diary).version);

        Assert.Contains("Details file " + app.Offline.DetailsFileLocation(Diary) + " was not written: No space left on device",
            app.Host.Logs.Where(l => l.Type == Engine.LogType.Error).Select(l => l.Message));
        Assert.False(File.Exists(app.DetailsFilePath(Diary)));
        Assert.False(app.Offline.HasDetailsFile(Diary));
        Assert.Null(app.Offline.Details.Read(app.Offline.DetailsFileLocation(Diary), _ => { }));
    }
}
