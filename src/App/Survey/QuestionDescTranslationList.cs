using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;

namespace PanelDiary.App.Survey;

/// <summary>A question's text in one language.</summary>
public class QuestionDescTranslationList : Data
{
    public int languageId;
    public string? questionDesc;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
