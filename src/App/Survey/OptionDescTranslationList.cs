using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;

namespace PanelDiary.App.Survey;

/// <summary>An option's text in one language.</summary>
public class OptionDescTranslationList : Data
{
    public int languageId;
    public string? optionDesc;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
