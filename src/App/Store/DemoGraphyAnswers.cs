using PanelDiary.App.Account;
using PanelDiary.App.Products;
using PanelDiary.App.Survey;

namespace PanelDiary.App.Store;

/// <summary>
/// An answer file read back. Members match the file's case-insensitively ("SurveyType" fills
/// <see cref="surveyType"/>); a member the file lacks stays 0, false or null.
/// </summary>
public class DemoGraphyAnswers : Data
{
    public int projectId;
    public int respondentId;
    public int questionnaireId;
    public int triggerSurveyId;
    public long startedAt;
    public long completedAt;
    public DateTime fileCreatedAt;
    public TriggerSurveyBarcode? triggerSurveyBarcode;
    public int productSequence;
    public int attemptedSequenceId;
    public List<QuestionAnswerList>? questionAnswerList;
    public bool inProgress;
    public bool isSameAsYesterdaysOccasion;
    public int yesterdaysTriggerSurveyId;
    public int surveyType;
}
