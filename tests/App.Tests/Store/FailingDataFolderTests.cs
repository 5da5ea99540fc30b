using PanelDiary.App.Platform;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Store;

/// <summary>The failing folder the write-failure walk runs on: it fails the call it is told to and sees a previous version lost.</summary>
public sealed class FailingDataFolderTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "paneldiary-failing-" + Guid.NewGuid().ToString("N"));

    public FailingDataFolderTests() => Directory.CreateDirectory(_path);

    public void Dispose() => Directory.Delete(_path, recursive: true);

    // writer, failing call, whether the previous version survives
    public static TheoryData<string, int, bool> Cases => new()
    {
        { "atomic", 1, true }, { "atomic", 2, true }, { "atomic", 3, true }, { "atomic", 4, true },
        // A writer that clears up after a failed write by removing the file it could not replace loses it.
        { "clears up the target", 1, false }, { "clears up the target", 3, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failed_call_is_the_one_asked_for_and_a_lost_previous_version_is_seen(string writer, int failingCall, bool intact)
    {
        var folder = new FailingDataFolder(_path);
        AtomicFile.WriteAllText(folder, "record.txt", "{\"version\":1}");
        folder.FailAt = folder.Sites.Count + failingCall;

        var error = Assert.Throws<IOException>(() =>
        {
            try
            {
                AtomicFile.WriteAllText(folder, "record.txt", "{\"version\":2}");
            }
            catch (IOException) when (writer == "clears up the target")
            {
                folder.DeleteFile("record.txt");
                throw;
            }
        });
        folder.CheckIntact();

        Assert.Equal(("No space left on device", FailingDataFolder.NoSpaceHResult), (error.Message, error.HResult));
        Assert.Equal(folder.FailedSite, folder.Sites[folder.FailAt - 1]);
        Assert.StartsWith(new[] { "CreateNewFile", "Write", "FlushFile", "MoveFile" }[failingCall - 1] + " ", folder.FailedSite);
        Assert.Equal(intact, folder.NotIntact == null);
        if (intact) Assert.Equal("{\"version\":1}", File.ReadAllText(Path.Combine(_path, "record.txt")));
    }
}
