namespace PanelDiary.App;

/// <summary>
/// The configured values of <see cref="Settings"/>, as the program reads them from its configuration
/// (a JSON object with these member names).
/// </summary>
public sealed class SettingsConfig
{
    /// <summary>Configured environments, in display order.</summary>
    public IReadOnlyList<AvailableEnvs> availableEnvs { get; init; } = Array.Empty<AvailableEnvs>();

    /// <summary>True: the build is bound to the environment at <see cref="SelectedEnv"/>.</summary>
    public bool IsEnvironmentSpecific { get; init; }

    public int SelectedEnv { get; init; }

    public BuildConfig BuildConfig { get; init; } = new();

    /// <summary>
    /// Metres: while the device is nearer than this to the place last confirmed, location questions are
    /// answered with that place instead of being asked.
    /// </summary>
    public float LocationThresholdRadius { get; init; } = DefaultLocationThresholdRadius;

    public const float DefaultLocationThresholdRadius = 200f;
}
