namespace PanelDiary.App.Survey;

/// <summary>A question built from its wire record, ready for a question view.</summary>
public class SurveyQuestion : ISurveyQuestion
{
    /// <summary>Not read.</summary>
    public bool IsAnswered { get; set; }
    public QuestionType QuestionType { get; set; }
    public int QuestionId { get; set; }
    public string QuestionDesc { get; set; } = "";
    public int QuestionSequence { get; set; }
    public int QuestionTypeId { get; set; }
    public List<Option>? Options { get; set; }
    public int CreatedBy { get; set; }
    public int ProjectId { get; set; }
    public bool IsMandatory { get; set; }
    public string Validation { get; set; } = "";
    public int QuestionNumber { get; set; }
}
