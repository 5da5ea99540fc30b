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

    /// <summary>
    /// Hours: yesterday's occasion answers may be offered for reuse on a fresh diary day while yesterday's
    /// product file is at most this old. Twelve hours covers an evening's shopping reported the next
    /// morning, but not a trip of the day before yesterday's evening.
    /// </summary>
    public int TimeThresholdForOccasion { get; init; } = DefaultTimeThresholdForOccasion;

    public const int DefaultTimeThresholdForOccasion = 12;
}
