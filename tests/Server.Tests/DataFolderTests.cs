/*
 * Checks the Unix permissions of the server's data folder and the part its key file plays for
 * hosted survey links. Unlike tests that share a class fixture, each test here builds its own and
 * disposes of it in a finally block, because stopping the server and altering its files would
 * disturb others. Starting again with reset: false reuses the same folder, which lets a test
 * change files between two runs of the server.
 */
using System.Net;
using System.Runtime.Versioning;

namespace PanelDiary.Server.Tests;

/// <summary>The data folder holds password hashes, answers and the server's key: only its owner may read it.</summary>
[UnsupportedOSPlatform("windows")]
public class DataFolderTests
{
    /// <summary>
    /// Mode 0700: a folder needs the execute bit for its owner to reach the files inside.
    /// </summary>
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// Mode 0644, which lets group and others read; a start must bring such files back to 0600.
    /// </summary>
    private const UnixFileMode Loose = OwnerFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>
    /// Call this while the server runs: SQLite normally removes the -wal and -shm files when the
    /// last connection closes, and the existence check would then fail. The modes are compared for
    /// equality, so a missing owner bit fails as well as an extra one.
    /// </summary>
    private static void AssertOwnerOnly(ServerFixture fixture)
    {
        Assert.Equal(Folder, File.GetUnixFileMode(fixture.DataDirectory));
        foreach (var name in new[] { "panel.db", "panel.db-wal", "panel.db-shm", "hosted-survey.key" })
        {
            var path = Path.Combine(fixture.DataDirectory, name);
            Assert.True(File.Exists(path), name + " exists");
            Assert.True(OwnerFile == File.GetUnixFileMode(path), $"{name} is {File.GetUnixFileMode(path)}");
        }
    }

    [Fact]
    public async Task ANewDataFolderAndEveryFileInItAreTheOwnersOnly()
    {
        var fixture = new ServerFixture();
        try
        {
            await fixture.InitializeAsync();
            // A write, so that the journal files exist as they do in use.
            (await fixture.PostAsync("admin/push", new { deviceId = "folder-test", title = "t", body = "b" })).ShouldSucceed();
            AssertOwnerOnly(fixture);
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }

    [Fact]
    public async Task AFolderLeftReadableByAnOlderBuildIsTightenedAtStart()
    {
        var fixture = new ServerFixture();
        try
        {
            await fixture.InitializeAsync();
            (await fixture.PostAsync("admin/push", new { deviceId = "folder-test", title = "t", body = "b" })).ShouldSucceed();
            // Only the server stops here; the fixture and its folder stay, so the modes can be
            // loosened while nothing has the files open.
            await fixture.Server.DisposeAsync();
            File.SetUnixFileMode(fixture.DataDirectory, Folder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            foreach (var file in Directory.GetFiles(fixture.DataDirectory))
                File.SetUnixFileMode(file, Loose);

            await fixture.StartAsync(reset: false);
            // No write comes before this check, so the start itself must leave both journal files
            // in place.
            AssertOwnerOnly(fixture);
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }

    [Fact]
    public async Task HostedSurveyLinksStayValidAcrossARestartAndNeedTheKeyFile()
    {
        var fixture = new ServerFixture();
        try
        {
            await fixture.InitializeAsync();
            var details = (await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId = 1, projectList = Array.Empty<object>() })).ShouldSucceed();
            // Takes the one ad-hoc survey that is not internal and drops scheme and host, so the
            // link can be requested through the fixture's client after each start.
            var link = new Uri(details.Data.GetProperty("offlineProjectDetailsList")[0].GetProperty("adhocSurveyList").EnumerateArray()
                .Single(a => a.GetProperty("isInternal").GetInt32() != 1).GetProperty("adhocSurveyLink").GetString()!).PathAndQuery;

            await fixture.RestartAsync();
            using (var page = await fixture.Http.GetAsync(link))
                Assert.Equal(HttpStatusCode.OK, page.StatusCode);

            await fixture.Server.DisposeAsync();
            var key = Path.Combine(fixture.DataDirectory, "hosted-survey.key");
            // Three bytes do not pass as a key: the start must fail with an IOException, or a type
            // derived from it, whose message names the file, rather than replace the key silently.
            File.WriteAllBytes(key, [1, 2, 3]);
            var error = await Assert.ThrowsAnyAsync<IOException>(() => fixture.StartAsync(reset: false));
            Assert.Contains(key, error.Message);

            // With the file gone the start succeeds again, so a missing key is treated differently
            // from a malformed one.
            File.Delete(key);
            await fixture.StartAsync(reset: false);
            // A new key: the links handed out before it stop working.
            using (var page = await fixture.Http.GetAsync(link))
                Assert.Equal(HttpStatusCode.Unauthorized, page.StatusCode);
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }
}
