namespace PanelDiary.App.Schedule;

/// <summary>
/// A screen of a survey or product step (the product selection, scanning, typing, the barcode history,
/// the product details). While one is shown the diary makes no offer to sync.
/// </summary>
public interface ISurveyFlowScreen
{
}
