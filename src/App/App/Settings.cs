namespace PanelDiary.App;

/// <summary>
/// Configured server environments, the environment in use and the build configuration. One component
/// per app, made by the app services from the program's configuration.
/// </summary>
public sealed class Settings : SingletonBase<Settings>
{
    public const string ComponentNameText = "Settings";

    public List<AvailableEnvs> availableEnvs = new();
    public bool IsEnvironmentSpecific;
    public int SelectedEnv;
    private BuildConfig _buildConfig = new();

    /// <summary>The address the internet probe asks; unset means the active environment's base address.</summary>
    public string? ProbeURL { get; set; }

    /// <summary>The environment in use; unset until start-up chooses one.</summary>
    public AvailableEnvs? ActiveEndPoint { get; set; }

    public IReadOnlyList<AvailableEnvs> GetAvailableEnvs => availableEnvs;

    /// <summary>The environment at <see cref="SelectedEnv"/>.</summary>
    public AvailableEnvs GetSelectedEnv
    {
        get
        {
            if (SelectedEnv < 0 || SelectedEnv >= availableEnvs.Count)
                throw new InvalidOperationException("Selected environment " + SelectedEnv + " does not exist: "
                    + availableEnvs.Count + " environment(s) are configured.");
            return availableEnvs[SelectedEnv];
        }
    }

    public BuildConfig BuildConfig => _buildConfig;

    /// <summary>Metres within which the respondent counts as still at a confirmed place.</summary>
    public float LocationThresholdRadius { get; private set; } = SettingsConfig.DefaultLocationThresholdRadius;

    /// <summary>Hours within which yesterday's occasion may be reused on a fresh diary day.</summary>
    public int TimeThresholdForOccasion { get; private set; } = SettingsConfig.DefaultTimeThresholdForOccasion;

    /// <summary>Takes the configured values; the active environment is left as it is.</summary>
    public void Configure(SettingsConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var envs = new List<AvailableEnvs>();
        foreach (var env in config.availableEnvs ?? Array.Empty<AvailableEnvs>())
        {
            if (env == null || string.IsNullOrEmpty(env.name))
                throw new ArgumentException("Environment " + envs.Count + " of the configuration has no name.", nameof(config));
            if (envs.Exists(e => e.name == env.name))
                throw new ArgumentException("Environment name " + env.name + " is configured twice; the name keys the stored settings, so it must be unique.", nameof(config));
            envs.Add(env);
        }
        if (config.IsEnvironmentSpecific && (config.SelectedEnv < 0 || config.SelectedEnv >= envs.Count))
            throw new ArgumentException("The build is bound to environment " + config.SelectedEnv + ", but "
                + envs.Count + " environment(s) are configured.", nameof(config));
        if (!float.IsFinite(config.LocationThresholdRadius) || config.LocationThresholdRadius < 0)
            throw new ArgumentException("LocationThresholdRadius must be a distance in metres of 0 or more, not "
                + config.LocationThresholdRadius.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".", nameof(config));

        if (config.TimeThresholdForOccasion < 0)
            throw new ArgumentException("TimeThresholdForOccasion must be a number of hours of 0 or more, not "
                + config.TimeThresholdForOccasion.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".", nameof(config));

        availableEnvs = envs;
        TimeThresholdForOccasion = config.TimeThresholdForOccasion;
        IsEnvironmentSpecific = config.IsEnvironmentSpecific;
        SelectedEnv = config.SelectedEnv;
        _buildConfig = config.BuildConfig ?? new BuildConfig();
        LocationThresholdRadius = config.LocationThresholdRadius;
    }

    /// <summary>Makes a Settings component (named "Settings") from <paramref name="config"/>; the app services make the app's one.</summary>
    public static Settings Create(SettingsConfig config)
    {
        var settings = new Settings { ComponentName = ComponentNameText };
        try
        {
            settings.Configure(config);
        }
        catch
        {
            settings.DestroyComponent();
            throw;
        }
        return settings;
    }
}
