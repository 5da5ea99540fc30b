using System.Text;
using System.Text.Json.Serialization;

namespace PanelDiary.App;

/// <summary>The build configuration, read-only at run time.</summary>
public sealed class BuildConfig
{
    /// <summary>True hides the build overlay.</summary>
    public bool IsProductionBuild { get; init; }

    /// <summary>Version text shown to people.</summary>
    public string internalAppVersion { get; init; } = "";

    /// <summary>Version of this build, major.minor.patch.</summary>
    public string AndroidVersion { get; init; } = "";

    public string iOSVersion { get; init; } = "";

    public IReadOnlyList<string> reminders { get; init; } = Array.Empty<string>();

    [JsonIgnore]
    public string AppVersion => AndroidVersion;

    /// <summary>The reminders joined, each one followed by a line break.</summary>
    [JsonIgnore]
    public string GetRemiderString
    {
        get
        {
            var text = new StringBuilder();
            foreach (var reminder in reminders) text.Append(reminder).Append('\n');
            return text.ToString();
        }
    }
}
