using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;

namespace PanelDiary.App.Store;

/// <summary>One entry of the project catalogue (the version file), also the download reply's catalogue.</summary>
public class ProjectList : Data
{
    public int projectId;
    public string? projectName;

    /// <summary>The server knows the respondent as registered to the project.</summary>
    public bool isAlreadyRegistered;

    /// <summary>Registered on the device and not yet accepted by the server.</summary>
    public bool isRegisteredOffline;

    /// <summary>The project starts with a demography questionnaire.</summary>
    public bool hasDemographySurvey;

    /// <summary>The project's content version as the server numbers it.</summary>
    public int version;
    public bool success;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
