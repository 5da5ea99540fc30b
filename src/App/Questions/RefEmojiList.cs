namespace PanelDiary.App.Questions;

/// <summary>One emoji: its id, its picture as a data address (Base64 of PNG or JPEG after the last comma) and its description.</summary>
public class RefEmojiList
{
    public int emojiId;
    public string emoji = "";
    public string emojiDesc = "";
}
