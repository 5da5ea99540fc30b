namespace PanelDiary.App.Questions;

/// <summary>One emoji category and its emojis.</summary>
public class EmojiCategoryList
{
    public int emojiCategoryId;
    public string emojiCategoryDesc = "";
    public List<RefEmojiList> refEmojiList = new();
}
