using PanelDiary.App.Account;

namespace PanelDiary.App.Store;

/// <summary>The kind of a questionnaire; the description "Demography" marks a demography questionnaire.</summary>
public class QuestionnaireType : Data
{
    public const string DemographyDesc = "Demography";

    public int questionnaireTypeId;
    public string? questionnaireTypeDesc;
}
