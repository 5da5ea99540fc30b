/*
 * Checks how a settings configuration becomes the running app's Settings: which values come out,
 * which configurations are refused, and what a missing member defaults to. The JSON comes in two
 * shapes, one deserialized directly and one read by SettingsConfigLoader from a "Settings"
 * section. Refusals are raised when Settings is created from the configuration, not when the JSON
 * is loaded. Settings.Instance and AppServices.Current are static, so an app started here is
 * disposed before its test ends.
 */
using System.Text.Json;
using PanelDiary.App.Store;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Account;

public sealed class SettingsTests
{
    /// <summary>
    /// selectedEnv counts from zero, so 1 means Staging. The three version texts differ, so a
    /// mix-up between them shows in the assertions.
    /// </summary>
    private const string Config = """
        {
          "availableEnvs": [ { "name": "Local", "baseURL": "http://127.0.0.1:5080/" }, { "name": "Staging", "baseURL": "https://staging.invalid/" } ],
          "isEnvironmentSpecific": true,
          "selectedEnv": 1,
          "buildConfig": { "isProductionBuild": false, "internalAppVersion": "1.4.0 (internal 57)", "androidVersion": "1.4.0",
                           "iOSVersion": "1.4.1", "reminders": [ "Scan every product", "Sync daily" ] }
        }
        """;

    [Fact]
    public void Settings_made_from_the_configuration_offer_the_bound_environment_and_the_build_texts()
    {
        using var app = TestApp.Start(new TestAppOptions
        {
            WithInterface = false,
            Settings = JsonSerializer.Deserialize<SettingsConfig>(Config, StoreJson.Options)!,
        });
        var settings = app.Settings;

        Assert.Same(settings, Settings.Instance);
        Assert.Equal("Settings", settings.ComponentName);
        // Being bound to an environment in the configuration does not yet activate an endpoint.
        Assert.Null(settings.ActiveEndPoint);
        Assert.True(settings.IsEnvironmentSpecific);
        Assert.Equal(new[] { "Local", "Staging" }, settings.GetAvailableEnvs.Select(e => e.name));
        Assert.Equal("https://staging.invalid/", settings.GetSelectedEnv.baseURL);
        Assert.Equal(("1.4.0", "1.4.0 (internal 57)", "1.4.1"), (settings.BuildConfig.AppVersion, settings.BuildConfig.internalAppVersion, settings.BuildConfig.iOSVersion));
        // A line break follows each reminder, the last one included.
        Assert.Equal("Scan every product\nSync daily\n", settings.BuildConfig.GetRemiderString);
    }

    /// <summary>
    /// With two environments the valid indexes are 0 and 1, so 2 is the first one past the end. The
    /// unbound rows fail on names instead: stored keys start with the environment's name, as in
    /// "Localrespondent_id", so two environments called Local would share them. "Environment 1" in
    /// the last reason is the second entry, counted from zero.
    /// </summary>
    [Theory]
    [InlineData(true, 2, "Staging", "bound to environment 2, but 2 environment(s)")]
    [InlineData(true, -1, "Staging", "bound to environment -1")]
    [InlineData(false, 0, "Local", "Local is configured twice")]
    [InlineData(false, 0, "", "Environment 1 of the configuration has no name")]
    public void A_configuration_that_cannot_work_is_refused_with_the_reason(bool bound, int selected, string secondName, string reason)
    {
        var config = new SettingsConfig
        {
            availableEnvs = new[] { new AvailableEnvs { name = "Local" }, new AvailableEnvs { name = secondName } },
            IsEnvironmentSpecific = bound,
            SelectedEnv = selected,
        };

        var error = Assert.Throws<ArgumentException>(() => TestApp.Start(new TestAppOptions { WithInterface = false, Settings = config }));

        Assert.Contains(reason, error.Message);
        // A refused start must leave no current services behind for later code to pick up.
        Assert.Null(AppServices.Current);
    }

    [Fact]
    public void An_environment_index_outside_the_list_is_named_when_read()
    {
        var settings = Settings.Create(new SettingsConfig { availableEnvs = new[] { new AvailableEnvs { name = "Local" } } });
        // The index is changed after Create has accepted the configuration, so only the getter is
        // left to notice that 3 lies outside a list of one.
        settings.SelectedEnv = 3;

        var error = Assert.Throws<InvalidOperationException>(() => settings.GetSelectedEnv);

        Assert.Contains("3", error.Message);
    }
    /// <summary>
    /// The member text is pasted straight after the environment list, hence its leading comma. An
    /// empty text leaves the member out and yields the default of 200, the lower-case spelling
    /// shows that case is ignored, and 0 is the smallest distance accepted.
    /// </summary>
    [Theory]
    [InlineData("", 200f, null)]
    [InlineData(", \"LocationThresholdRadius\": 350.5", 350.5f, null)]
    [InlineData(", \"locationThresholdRadius\": 0", 0f, null)]
    [InlineData(", \"LocationThresholdRadius\": -1", 0f, "LocationThresholdRadius must be a distance in metres of 0 or more, not -1.")]
    public void The_location_radius_is_read_from_the_settings_section_in_metres(string member, float metres, string? refusal)
    {
        // Loading stays outside the exception check: -1 must load without complaint and be refused
        // only by Create.
        var config = SettingsConfigLoader.Load("{ \"Settings\": { \"availableEnvs\": [ { \"name\": \"Local\" } ]" + member + " } }");

        if (refusal != null)
        {
            // Only the start is compared, because ArgumentException can append the parameter name
            // to its message.
            Assert.StartsWith(refusal, Assert.Throws<ArgumentException>(() => Settings.Create(config)).Message);
            return;
        }
        Assert.Equal(metres, Settings.Create(config).LocationThresholdRadius);
    }

    [Fact]
    public void The_shipped_configuration_keeps_respondents_within_200_metres_of_a_confirmed_place()
    {
        // Reads the appsettings.json next to the test binaries, so a changed radius in the
        // deployed configuration fails here.
        var config = SettingsConfigLoader.Load(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json")));

        Assert.Equal(200f, config.LocationThresholdRadius);
    }

    /// <summary>
    /// Without the member the threshold is 12 hours, and 0 is still valid. In the refused row the
    /// hours argument is not used.
    /// </summary>
    [Theory]
    [InlineData("", 12, null)]
    [InlineData(", \"TimeThresholdForOccasion\": 30", 30, null)]
    [InlineData(", \"TimeThresholdForOccasion\": 0", 0, null)]
    [InlineData(", \"TimeThresholdForOccasion\": -2", 0, "TimeThresholdForOccasion must be a number of hours of 0 or more, not -2.")]
    public void The_occasion_reuse_threshold_is_read_in_hours_and_reaches_the_survey_handler(string member, int hours, string? refusal)
    {
        var config = SettingsConfigLoader.Load("{ \"Settings\": { \"availableEnvs\": [ { \"name\": \"Local\" } ]" + member + " } }");

        if (refusal != null)
        {
            Assert.StartsWith(refusal, Assert.Throws<ArgumentException>(() => Settings.Create(config)).Message);
            return;
        }
        Assert.Equal(hours, Settings.Create(config).TimeThresholdForOccasion);
        // The same configuration then starts a whole app, which shows that the value travels
        // beyond Settings to the survey handler.
        using var app = AppTestHost.Start(new PanelDiary.Testing.TestAppOptions { Settings = config, WithInterface = false });
        Assert.Equal(hours, app.Services.Surveys.timeThresholdForOccasion);
    }
}
