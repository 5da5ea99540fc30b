using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;

namespace PanelDiary.App.Store;

/// <summary>The respondent's standing in a project.</summary>
public class RespondentDetailsResponse : Data
{
    public bool success;
    public string? email;
    public string? firstName;
    public string? lastName;
    public int invitedCount;
    public int completedCount;
    public int points;

    /// <summary>The demography questionnaire to answer first; 0 when there is none.</summary>
    public int questionnaireId;

    /// <summary>Registered, on the device or on the server.</summary>
    public bool isProjectRegistered;

    /// <summary>Milliseconds since the Unix epoch.</summary>
    public long registeredOn;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
