using PanelDiary.App.Account;

namespace PanelDiary.App.Questions;

/// <summary>The emoji list: every emoji category with its emojis (the stored file "getEmojiList").</summary>
public class AllEmojis : Data
{
    public List<EmojiCategoryList> emojiCategoryList = new();
}
