using PanelDiary.App.Store;
using PanelDiary.App.Survey;

namespace PanelDiary.App.Questions;

/// <summary>
/// Builds an emoji question: one option per emoji of the categories it offers, taken from the stored
/// emoji list, then "Other" and "None" as its validation asks. Every option carries the id of the
/// record's first option.
/// </summary>
public sealed class EmojiBuilder : StandardQuestionBuilder
{
    public EmojiBuilder(int langIndex, List<int> emojiCategoryIds) : base(QuestionType.Emoji, langIndex)
    {
        EmojiCategoryIds = emojiCategoryIds ?? new List<int>();
    }

    /// <summary>The emoji categories the question offers, in the order its validation names them.</summary>
    public List<int> EmojiCategoryIds { get; }

    public override void BuildTxnProjectDTO(TrnQuestion q)
    {
        ArgumentNullException.ThrowIfNull(q);
        if (q.trnQuestionOptions == null)
        {
            question.Options = null;
            return;
        }
        if (q.trnQuestionOptions.Count == 0)
            throw new FormatException("Emoji question " + q.questionId + " has no option, whose id its answers carry.");
        var firstId = q.trnQuestionOptions[0].id;
        var emojis = _ReadEmojiList(q.questionId);
        var options = new List<Option>();
        // File order of the categories, then the question's order among its ids (an id named twice adds
        // the category twice, as the question asks).
        foreach (var category in emojis.emojiCategoryList ?? new List<EmojiCategoryList>())
        {
            if (category == null) continue;
            foreach (var id in EmojiCategoryIds)
            {
                if (id != category.emojiCategoryId) continue;
                foreach (var emoji in category.refEmojiList ?? new List<RefEmojiList>())
                    if (emoji != null) options.Add(new Option(emoji.emojiId, firstId, emoji.emoji ?? "", emoji.emojiDesc, id));
            }
        }
        if (q.shouldShowOtherOption) options.Add(new Option(1, firstId, ChoiceOptions.Other, null, 0));
        if (q.shouldShowNoneOption) options.Add(new Option(2, firstId, ChoiceOptions.None, null, 0));
        // Stopped here, with the reason, rather than by the view once the run screen is half open.
        if (options.Count == 0)
            throw new FormatException("Emoji question " + q.questionId + " offers nothing to choose: none of its emoji categories ["
                + string.Join(", ", EmojiCategoryIds) + "] is in the emoji list.");
        question.Options = options;
    }

    private static AllEmojis _ReadEmojiList(int questionId)
    {
        var services = AppServices.Require();
        var location = services.Paths.GetPath(StoreKeys.GetEmojiList)
            ?? throw new FormatException("The store has no place for the emoji list, which emoji question " + questionId + " needs.");
        AllEmojis? read = null;
        string? failure = null;
        services.Files._ReadData<AllEmojis>(location, r => read = r, m => failure = m, false, false);
        return read ?? throw new FormatException("Emoji question " + questionId + " cannot be built without the emoji list: " + failure);
    }
}
