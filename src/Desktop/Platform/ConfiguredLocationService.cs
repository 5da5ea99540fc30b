using System.Globalization;
using PanelDiary.App;
using PanelDiary.App.Account;
using PanelDiary.App.Platform;

namespace PanelDiary.Desktop.Platform;

/// <summary>
/// The location service of a machine without a positioning device: the position stored in the settings
/// under <see cref="PositionKey"/> as "latitude,longitude" (optionally followed by ",altitude,horizontal
/// accuracy,vertical accuracy", invariant decimal points). Without that setting, location services count
/// as not enabled. Starting runs at once; a setting that cannot be read makes the service fail.
/// </summary>
public sealed class ConfiguredLocationService : ILocationService
{
    public const string PositionKey = "DeviceLocation";

    private readonly Func<IStoredSettings> _settings;
    private readonly TimeProvider _time;
    private LocationInfo _last = LocationInfo.None;

    public ConfiguredLocationService(Func<IStoredSettings> settings, TimeProvider time)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _time = time ?? throw new ArgumentNullException(nameof(time));
    }

    public bool IsEnabledByUser => _settings().HasKey(PositionKey);

    public LocationServiceStatus Status { get; private set; } = LocationServiceStatus.Stopped;

    public LocationInfo LastData => _last;

    public void Start()
    {
        var store = _settings();
        if (!store.HasKey(PositionKey) || !TryParse(store.GetString(PositionKey), _time, out var position))
        {
            Status = LocationServiceStatus.Failed;
            return;
        }
        _last = position;
        Status = LocationServiceStatus.Running;
    }

    public void Stop() => Status = LocationServiceStatus.Stopped;

    /// <summary>Reads "lat,lon[,alt,hAcc,vAcc]"; false for anything else or a position off the globe.</summary>
    public static bool TryParse(string? text, TimeProvider time, out LocationInfo position)
    {
        position = LocationInfo.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 2 && parts.Length != 5) return false;
        var values = new float[5];
        for (var i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                return false;
        if (values[0] is < -90 or > 90 || values[1] is < -180 or > 180) return false;
        var seconds = time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
        position = new LocationInfo(seconds, values[0], values[1], values[2], values[3], values[4]);
        return true;
    }
}
