namespace PanelDiary.App.Survey;

/// <summary>The settings part of a question's validation text; absent members keep these defaults.</summary>
public class ValidationSettings
{
    public string dateFormat = "";
    public bool optionWithImage;

    /// <summary>Not read: a question is mandatory by <see cref="TrnQuestion.ismandatory"/>.</summary>
    public bool isMandatory;

    /// <summary>Add an "Other" option.</summary>
    public bool others;

    /// <summary>Add a "Never" option (choice questions).</summary>
    public bool never;
    public bool yesOrNo;

    /// <summary>Add a "None" option.</summary>
    public bool none;

    /// <summary>Ask only when the scanned product was not found.</summary>
    public bool askIfProductNotFound;

    /// <summary>A location question: skipped while the device stays near a confirmed place.</summary>
    public bool isLocationRelated;

    /// <summary>Emoji categories an emoji question offers.</summary>
    public List<int> emojiCategory = new();

    /// <summary>Bounds of a numeric question.</summary>
    public int minValue;
    public int maxValue;
}
