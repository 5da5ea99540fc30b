/*
 * Models a question's validation settings and display logic, which ToText serialises to one JSON
 * string. Both parts start as default objects, so a question sets only what differs.
 */
using System.Text.Json;
using PanelDiary.Server.Api;

namespace PanelDiary.Server.Seed;

/// <summary>The settings and display logic carried as a question's "validation" text.</summary>
internal sealed class QuestionValidation
{
    public ValidationSettings Settings { get; init; } = new();
    public DisplayLogic DisplayLogic { get; init; } = new();

    /// <summary>
    /// Uses the type metadata from PanelJson.Context, so that context's options decide the JSON
    /// form.
    /// </summary>
    public string ToText() => JsonSerializer.Serialize(this, PanelJson.Context.QuestionValidation);
}

internal sealed class ValidationSettings
{
    public string DateFormat { get; init; } = "dd-MM-yyyy";
    public bool OptionWithImage { get; init; }
    public bool IsMandatory { get; init; }
    public bool Others { get; init; }
    public bool Never { get; init; }
    public bool YesOrNo { get; init; }
    public bool None { get; init; }
    public bool AskIfProductNotFound { get; init; }
    public bool IsLocationRelated { get; init; }
    public List<int> EmojiCategory { get; init; } = [];
    public int MinValue { get; init; }
    public int MaxValue { get; init; }
}

/// <summary>
/// Left at zeros and an empty list unless a question depends on another's answer.
/// </summary>
internal sealed class DisplayLogic
{
    public int RelatedQuestionSequence { get; init; }
    public int RelatedQuestionId { get; init; }
    public List<string> RelatedAnswer { get; init; } = [];
}
