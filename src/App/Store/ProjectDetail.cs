using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;

namespace PanelDiary.App.Store;

/// <summary>
/// A project of the catalogue and of its details file. Members are in their serialized order. In the
/// version file only <see cref="projectId"/> and <see cref="projectName"/> carry values.
/// </summary>
public class ProjectDetail : Data
{
    public int projectId;
    public string? endDate;

    /// <summary>Welcome text of the survey screen.</summary>
    public string? privacyNote;
    public string? projectCode;
    public string? projectName;
    public List<ProjectLanguage>? projectLanguages;
    public string? startDate;
    public int rewardTypeId;

    /// <summary>Project image: the part after the last comma is Base64 image data.</summary>
    public string? categoryImg;
    public bool isHabitsRemembered;
    public string? rewardMessage;

    /// <summary>Registration time in milliseconds since the Unix epoch.</summary>
    public long registeredOn;
    public bool isHabitTracked;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
