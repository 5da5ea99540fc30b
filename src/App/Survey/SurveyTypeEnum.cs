namespace PanelDiary.App.Survey;

/// <summary>The kind of survey a survey item offers; its member name is shown on the item.</summary>
public enum SurveyTypeEnum
{
    DigitalDiary = 1,
    AdHoc = 2,
    CXAR = 3,
    Demography = 4,
}
