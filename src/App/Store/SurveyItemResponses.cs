using PanelDiary.App.Account;
using PanelDiary.App.Products;
using PanelDiary.App.Survey;

namespace PanelDiary.App.Store;

/// <summary>The diary product file of a trigger: the products reported for it and the occasion answers.</summary>
public class SurveyItemResponses : Data
{
    public List<QuestionAnswerList>? occasionalAns;
    public int triggerSurveyId;
    public long startTime;
    public long endTime;
    public List<ProductData> products = new();
    public DateTime fileCreatedAt;
}
