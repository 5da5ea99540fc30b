using PanelDiary.App.Survey;

namespace PanelDiary.App.Questions;

/// <summary>
/// Builds an emoji question with the emoji categories it offers. Until the emoji view comes, its
/// options are the record's own; the emoji list's options join them with that view.
/// </summary>
public sealed class EmojiBuilder : StandardQuestionBuilder
{
    public EmojiBuilder(int langIndex, List<int> emojiCategoryIds) : base(QuestionType.Emoji, langIndex)
    {
        EmojiCategoryIds = emojiCategoryIds ?? new List<int>();
    }

    /// <summary>The emoji categories the question offers.</summary>
    public List<int> EmojiCategoryIds { get; }

    public override void BuildTxnProjectDTO(TrnQuestion q) => OptionsOrNoneWhenAbsent(q);
}
