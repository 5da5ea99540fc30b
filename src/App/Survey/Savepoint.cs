using PanelDiary.App.Products;

namespace PanelDiary.App.Survey;

/// <summary>
/// A questionnaire run as it stood when the respondent last moved on from a question: enough to build
/// the same run again after the app was stopped, and to submit what the run would have submitted.
/// </summary>
public sealed class Savepoint
{
    /// <summary>The run's survey, as the screen that offered it handed it over.</summary>
    public SurveyUIData launch = new();

    public int respondentId;
    public int projectId;
    public int questionnaireId;
    public int triggerSurveyId;

    /// <summary>The questionnaire's type name and the session's survey kind (as its number).</summary>
    public string questionnaireType = "";
    public int surveyType;
    public bool isInternalSurvey;

    /// <summary>The ids of the run's questions in run order: a questionnaire changed since is not resumed.</summary>
    public List<int> questionIds = new();

    /// <summary>The answers so far, in the order the run holds them (the order first given).</summary>
    public List<QuestionAnswerList> answers = new();

    /// <summary>The "Other" texts confirmed so far, per question id.</summary>
    public Dictionary<int, string> otherTexts = new();

    /// <summary>Position of the question that was shown.</summary>
    public int shownIndex;

    /// <summary>Start of the run: milliseconds since 1970 (UTC) and the local date and time.</summary>
    public long startedAt;
    public DateTime startedLocal;

    // The product record of a product survey and the flags that steer its submission.
    public TriggerSurveyBarcode? confirmedProduct;
    public int prodSequence = 1;
    public bool isContinueWithoutScan;
    public bool isBarcodeHistory;
    public bool wasBarcodeFound;
    public bool haveBarcodeDetails;
    public bool skipOccasion;
    public int oldTriggerId;
}
