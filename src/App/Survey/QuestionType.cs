namespace PanelDiary.App.Survey;

/// <summary>
/// The in-app kind of a question, the value every answer carries. A second numbering from the wire id
/// (<see cref="QuestionKinds"/>).
/// </summary>
public enum QuestionType
{
    SingleChoice = 0,
    MultiChoice = 1,
    OpenText = 2,
    Rate = 3,
    Date = 4,
    NPS = 5,

    /// <summary>No wire id produces it.</summary>
    BarCode = 6,
    ImageCapture = 7,
    AutoSuggest = 8,
    Emoji = 9,
    Numeric = 10,
}
