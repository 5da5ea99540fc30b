using PanelDiary.App.Survey;

namespace PanelDiary.App.Questions;

/// <summary>
/// A date question: the date field with its month calendar. It always holds a date (today's unless
/// another was picked), and its answer is that date as day-month-year without leading zeros.
/// </summary>
public class DataPickView : EntryQuestionView
{
    private readonly UpdateInputField _dateField;

    public DataPickView() : base(nameof(DataPickView))
    {
        _dateField = StubHolder.AddChild(new UpdateInputField());
    }

    public UpdateInputField DateField => _dateField;

    /// <summary>The date text the field shows ("5-3-2021").</summary>
    public string _dateDetails => _dateField.DateDetails;

    public override bool IsQuestionAnswered() => _dateDetails.Length > 0;

    public override void RecordAnswer() => ReportEntry(_dateDetails);

    public override void ShowRecordedAnswer(QuestionAnswerList.AnswerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.answerList is [{ answer: { } text }, ..]) _dateField.ShowRecordedDate(text);
    }
}
