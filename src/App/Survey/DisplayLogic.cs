using System.Text.Json.Serialization;

namespace PanelDiary.App.Survey;

/// <summary>When a question is shown: only after an earlier question got one of the related answers.</summary>
public class DisplayLogic
{
    /// <summary>The related question's id; 0 when the question has no display logic.</summary>
    public const int NoRelatedQuestion = 0;

    public int relatedQuestionSequence;
    public int relatedQuestionId;
    public List<string> relatedAnswer = new();

    /// <summary>Whether the question depends on an earlier answer at all.</summary>
    [JsonIgnore] public bool HasRelatedQuestion => relatedQuestionId != NoRelatedQuestion;
}
