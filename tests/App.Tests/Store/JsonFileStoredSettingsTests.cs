using PanelDiary.App.Platform;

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
        Assert.Equal(-7, restarted.GetInt("DevAP", 5));
        Assert.True(restarted.HasKey("Sync"));
        Assert.False(restarted.HasKey("gone"));
        Assert.Equal(9, restarted.GetInt("Devemailid", 9));
        Assert.Equal("none", restarted.GetString("Devrespondent_id", "none"));
        Assert.Equal(new[] { "settings.json" }, PlatformFixture.FilesBelow(_platform.DataPath));
    }

    [Fact]
    public void Deleting_everything_survives_a_restart()
    {
        _platform.StoredSettings.SetInt("DevAP", 5000);
        _platform.StoredSettings.DeleteAll();

        Assert.False(_platform.RestartStoredSettings().HasKey("DevAP"));
    }

    [Theory]
    [InlineData("{\"DevAP\": 50")]
    [InlineData("")]
    [InlineData("[\"DevAP\"]")]
    [InlineData("{\"DevAP\": 5000.5}")]
    [InlineData("{\"DevAP\": true}")]
    public void A_corrupt_settings_file_is_moved_aside_and_the_settings_start_empty(string content)
    {
        File.WriteAllText(_platform.StoredSettings.FilePath, content);

        var restarted = _platform.RestartStoredSettings();

        Assert.False(restarted.HasKey("DevAP"));
        var moved = Assert.Single(PlatformFixture.FilesBelow(_platform.DataFile("Quarantine")));
        Assert.StartsWith("settings.json.", moved);
        Assert.Equal(content, File.ReadAllText(_platform.DataFile("Quarantine/" + moved)));
        Assert.Contains(_platform.ErrorTexts, e => e.Contains(restarted.FilePath) && e.Contains("Quarantine"));

        restarted.SetInt("DevAP", 5000);
        Assert.Equal(5000, _platform.RestartStoredSettings().GetInt("DevAP"));
    }
}
