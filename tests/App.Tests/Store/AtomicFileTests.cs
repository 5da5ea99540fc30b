/*
 * Checks that AtomicFile replaces a file completely or leaves everything as it was. Each test
 * works below its own temporary folder, and after a failed write two of them list all files in it,
 * so leftovers show up as well as lost content.
 */
using PanelDiary.Desktop.Platform;
using PanelDiary.App.Platform;

namespace PanelDiary.App.Tests.Store;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no two tests share a folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "paneldiary-atomic-" + Guid.NewGuid().ToString("N"));

    private readonly LocalDataFolder _data;

    /// <summary>
    /// The tests count on the folder existing from here on: writing into a missing one fails.
    /// </summary>
    public AtomicFileTests() => _data = new LocalDataFolder(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_content_and_no_temporary_file()
    {
        var path = Path.Combine(_folder, "12.txt");
        AtomicFile.WriteAllText(_data, path, "{\"projectId\":12}");

        // Part of the new content is already in the stream when the exception is thrown, and that
        // exception must reach the caller.
        Assert.Throws<IOException>(() => AtomicFile.Write(_data, path, stream =>
        {
            stream.Write("{\"projectId\":"u8);
            throw new IOException("No space left on device");
        }));

        Assert.Equal("{\"projectId\":12}", File.ReadAllText(path));
        Assert.Equal(new[] { "12.txt" }, PlatformFixture.FilesBelow(_folder));
    }

    [Fact]
    public void A_folder_in_the_way_of_the_file_fails_the_write_and_keeps_the_folder()
    {
        var path = Path.Combine(_folder, "12.txt");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(_data, path, "new"));

        Assert.Equal(new[] { "12.txt/inside.txt" }, PlatformFixture.FilesBelow(_folder));
    }

    [Fact]
    public void Writing_into_a_missing_folder_says_which_folder()
    {
        var folder = Path.Combine(_folder, "absent");

        var error = Assert.Throws<DirectoryNotFoundException>(() => AtomicFile.WriteAllText(_data, Path.Combine(folder, "a.txt"), "x"));

        Assert.Contains(folder, error.Message);
    }

    [Fact]
    public void Text_is_written_as_utf8_without_a_byte_order_mark()
    {
        var path = Path.Combine(_folder, "labels.txt");

        AtomicFile.WriteAllText(_data, path, "مرحبا 😀");

        // Compared as bytes, because File.ReadAllText would drop a byte order mark unnoticed.
        Assert.Equal("مرحبا 😀"u8.ToArray(), File.ReadAllBytes(path));
    }
}
