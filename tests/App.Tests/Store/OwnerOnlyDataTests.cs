/*
 * Checks Unix permission bits on real files, first for a data folder made from nothing, then for
 * one that already exists with looser bits. JsonFileStoredSettings creates or tightens the folder
 * and its settings file, and LocalDataFolder then adds another file. Each test works below its own
 * temporary root, which Dispose removes.
 */
using System.Runtime.Versioning;
using Microsoft.Extensions.Time.Testing;
using PanelDiary.Desktop.Platform;

namespace PanelDiary.App.Tests.Store;

/// <summary>The data folder and the settings file hold the session token: nobody but their owner may read them.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class OwnerOnlyDataTests : IDisposable
{
    /// <summary>
    /// Octal 700; a folder needs the execute bit to be entered.
    /// </summary>
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// Octal 055, so Folder | Loose gives 755.
    /// </summary>
    private const UnixFileMode Loose = UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    private readonly string _root = Directory.CreateTempSubdirectory("paneldiary-modes-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_new_data_folder_and_its_settings_file_are_made_for_the_owner_only()
    {
        var path = Path.Combine(_root, "new", "PanelDiary");
        var settings = new JsonFileStoredSettings(path, new FakeTimeProvider());
        settings.SetString("Localsession_token", "secret");
        settings.Save();

        // Compares the exact mode, so a missing owner bit fails as well as an extra one.
        Assert.Equal(Folder, File.GetUnixFileMode(path));
        Assert.Equal(File600, File.GetUnixFileMode(settings.FilePath));
        // Other files written there (answer files through the atomic write) are owner-only too.
        var folder = new LocalDataFolder(path);
        using (var stream = folder.CreateNewFile(Path.Combine(path, "answer.txt"))) stream.WriteByte(1);
        Assert.Equal(File600, File.GetUnixFileMode(Path.Combine(path, "answer.txt")));
    }

    [Fact]
    public void A_folder_and_settings_file_left_readable_by_an_older_build_are_tightened_at_start_and_keep_their_values()
    {
        var path = Path.Combine(_root, "old");
        Directory.CreateDirectory(path);
        // Set explicitly because the process umask could already have removed these bits at
        // creation.
        File.SetUnixFileMode(path, Folder | Loose);
        var file = Path.Combine(path, JsonFileStoredSettings.DefaultFileName);
        File.WriteAllText(file, """{"Localsession_token":"kept","Localrespondent_id":7}""");
        File.SetUnixFileMode(file, File600 | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // Constructing the settings is enough to tighten both modes; Save is not called.
        var settings = new JsonFileStoredSettings(path, new FakeTimeProvider());

        Assert.Equal(Folder, File.GetUnixFileMode(path));
        Assert.Equal(File600, File.GetUnixFileMode(file));
        Assert.Equal(("kept", 7), (settings.GetString("Localsession_token"), settings.GetInt("Localrespondent_id")));
    }
}
