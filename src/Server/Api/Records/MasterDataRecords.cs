/*
 * Plain data carriers for reference lists and push messages: label translations grouped by
 * language, emojis grouped by category, and the messages a poll hands over. Groups nest as lists
 * inside their parent. Lists start empty and texts start as "", so a member left unset is not
 * null.
 */
namespace PanelDiary.Server.Api.Records;

internal sealed class LanguageData
{
    public List<LabelLanguageTranslationData> LabelLanguageTranslationList { get; init; } = [];
}

internal sealed class LabelLanguageTranslationData
{
    public int LanguageId { get; init; }
    public string LanguageDesc { get; init; } = "";
    public List<LabelLanguageTranslation> LabelLanguageTranslations { get; init; } = [];
}

internal sealed class LabelLanguageTranslation
{
    public int LabelLanguageId { get; init; }
    /// <summary>
    /// An int, so it is written to JSON as a number, not as true or false.
    /// </summary>
    public int Active { get; init; }
    public string LocalDesc { get; init; } = "";
    public int LabelId { get; init; }
    public string LabelDesc { get; init; } = "";
}

internal sealed class AllEmojis
{
    public List<EmojiCategoryList> EmojiCategoryList { get; init; } = [];
}

/// <summary>
/// One category, despite the name: AllEmojis holds the list of them, and RefEmojiList is likewise a
/// single emoji.
/// </summary>
internal sealed class EmojiCategoryList
{
    public int EmojiCategoryId { get; init; }
    public string EmojiCategoryDesc { get; init; } = "";
    public List<RefEmojiList> RefEmojiList { get; init; } = [];
}

internal sealed class RefEmojiList
{
    public int EmojiId { get; init; }
    public string Emoji { get; init; } = "";
    public string EmojiDesc { get; init; } = "";
}

internal sealed class PushMessage
{
    public string Title { get; init; } = "";
    public string Body { get; init; } = "";

    /// <summary>What the app acknowledges once it has shown the message ("push/acknowledge").</summary>
    public long MessageId { get; init; }
}

internal sealed class PushPollResponse
{
    public List<PushMessage> Messages { get; init; } = [];
}
