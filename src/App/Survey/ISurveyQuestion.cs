namespace PanelDiary.App.Survey;

/// <summary>A built question as the run and the question views read it.</summary>
public interface ISurveyQuestion
{
    int QuestionId { get; set; }
    bool IsMandatory { get; set; }

    /// <summary>Not set by the builders.</summary>
    int QuestionTypeId { get; set; }

    /// <summary>The validation text, unparsed (<see cref="Survey.Validation.Parse"/>).</summary>
    string Validation { get; set; }

    /// <summary>Not set by the builders.</summary>
    int CreatedBy { get; set; }
    int ProjectId { get; set; }

    /// <summary>1-based position in the run, set when the run starts.</summary>
    int QuestionNumber { get; set; }
    QuestionType QuestionType { get; set; }

    /// <summary>The text in the project language.</summary>
    string QuestionDesc { get; set; }
    int QuestionSequence { get; set; }

    /// <summary>The options to show; null for a kind built without options.</summary>
    List<Option>? Options { get; set; }
}
