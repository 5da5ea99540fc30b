using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;

namespace PanelDiary.App.Store;

/// <summary>A language a project offers for its questionnaires.</summary>
public class ProjectLanguage : Data
{
    public int languageId;
    public string? languageDesc;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
