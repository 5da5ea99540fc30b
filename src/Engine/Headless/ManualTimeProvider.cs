/*
 * Keeps one UTC instant, which the inherited local-time conversion combines with the zone; by
 * default the headless host advances it before each frame runs.
 */
namespace PanelDiary.Engine.Headless;

/// <summary>A calendar clock that only moves when told to (<see cref="Advance"/>); for headless runs.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private DateTimeOffset _now;
    private readonly TimeZoneInfo _zone;

    public ManualTimeProvider(DateTimeOffset start, TimeZoneInfo? localTimeZone = null)
    {
        // Normalised to offset zero, as GetUtcNow returns it unchanged: 10:00 +02:00 is stored as
        // 08:00.
        _now = start.ToUniversalTime();
        _zone = localTimeZone ?? TimeZoneInfo.Utc;
    }

    public ManualTimeProvider() : this(new DateTimeOffset(2026, 1, 5, 9, 0, 0, TimeSpan.Zero)) { }

    public override DateTimeOffset GetUtcNow() => _now;

    public override TimeZoneInfo LocalTimeZone => _zone;

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "Time cannot go backwards");
        _now += by;
    }

    /// <summary>
    /// Unlike Advance, accepts an earlier instant, so the clock can jump backwards.
    /// </summary>
    public void SetUtcNow(DateTimeOffset now) => _now = now.ToUniversalTime();
}
