using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.App.Account;

namespace PanelDiary.App.Survey;

/// <summary>An option of a question as it comes on the wire. Every question carries at least one.</summary>
public class TrnQuestionOption : Data
{
    /// <summary>The option id an answer names.</summary>
    public int id;

    /// <summary>Display order, ascending.</summary>
    public int optionSequence;

    /// <summary>Untranslated text, not shown.</summary>
    public string? optionDesc;
    public string? optionImage;
    public List<OptionDescTranslationList>? optionDescTranslationList;

    /// <summary>Members this app does not know, kept so that a rewrite loses nothing.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? ExtensionData { get; set; }
}
