namespace PanelDiary.App.Survey;

/// <summary>A question view as the run screen holds it.</summary>
public interface IQuestionView
{
    void ToggleVisibility(bool visible);

    /// <summary>Records the answer and says whether the run may go on (a mandatory question needs one).</summary>
    bool CanMoveToNextQuestion { get; }

    void NotifyErrorForMandatoryFillField();
}
