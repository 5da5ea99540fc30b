namespace PanelDiary.App.Survey;

/// <summary>An option of a built question.</summary>
public class Option
{
    /// <summary>The option id an answer carries.</summary>
    public int id;

    /// <summary>Emoji category of an emoji option; 0 otherwise.</summary>
    public int commonEmojiId;
    public int OptionSequence;

    /// <summary>The text shown.</summary>
    public string OptionDesc;

    /// <summary>Second text of an emoji option; null otherwise.</summary>
    public string? OptionDesc_2;

    public Option(int optionSequence, int id, string optionDesc, string? optionDesc_2, int commonEmojiId)
    {
        OptionSequence = optionSequence;
        this.id = id;
        OptionDesc = optionDesc;
        OptionDesc_2 = optionDesc_2;
        this.commonEmojiId = commonEmojiId;
    }
}
