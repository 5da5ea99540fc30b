using System.Globalization;
using PanelDiary.App.Survey;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>
/// A whole-number question: only digits and a sign can be typed. The entry is checked against the
/// question's bounds when its answer is recorded; one out of range shows an alert, records nothing and
/// holds the run.
/// </summary>
public class NumericView : TextEntryQuestionView
{
    public const string ErrorHeader = "Error";
    public const string OutOfRangeText = "The entered answer is out of range";
    public const string NotWithinRangeFormat = "The entered answer is not within the range {0} - {1} ";

    public int pMinValue;
    public int pMaxValue;

    /// <summary>With both bounds 0 the entry must lie from −(this + 1) to this.</summary>
    public long defaultRange = int.MaxValue;

    /// <summary>The last value parsed.</summary>
    public long inputFieldValue;

    public bool canGoToNextQues = true;
    public bool isOutOfRange;

    public NumericView() : base(nameof(NumericView), ContentType.SignedInteger) { }

    public override void GenerateQuestionStub(ISurveyQuestion question)
    {
        base.GenerateQuestionStub(question);
        var settings = Validation.Parse(question.Validation).settings;
        pMinValue = settings.minValue;
        pMaxValue = settings.maxValue;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        canGoToNextQues = true;
    }

    /// <summary>Whether the entry is a number within the bounds; an alert says why when it is not.</summary>
    public bool CheckIfInputOutOfRange()
    {
        bool inRange;
        if (!long.TryParse(_inputField.Text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out var value))
        {
            Alert(OutOfRangeText);
            inRange = false;
        }
        else
        {
            inputFieldValue = value;
            if (pMinValue != 0 && pMaxValue != 0)
            {
                inRange = pMinValue <= value && value <= pMaxValue;
                if (!inRange) Alert(string.Format(CultureInfo.InvariantCulture, NotWithinRangeFormat, pMinValue, pMaxValue));
            }
            else if (pMinValue != 0 || pMaxValue != 0)
            {
                // One bound given alone checks nothing.
                inRange = true;
            }
            else
            {
                inRange = -(defaultRange + 1) <= value && value <= defaultRange;
                if (!inRange) Alert(OutOfRangeText);
            }
        }
        canGoToNextQues = inRange;
        return inRange;
    }

    public override void RecordAnswer()
    {
        var text = _inputField.Text;
        if (text.Length == 0)
        {
            ReportEntry("");
            return;
        }
        isOutOfRange = !CheckIfInputOutOfRange();
        if (isOutOfRange) return;
        // 007 is recorded as 7; 000 stays (its value is 0), and so does -07, which starts with its sign.
        ReportEntry(inputFieldValue != 0 ? text.TrimStart('0') : text);
    }

    public override bool CanMoveToNextQuestion
    {
        get
        {
            RecordAnswer();
            if (!_activeQuestion.IsMandatory) return canGoToNextQues;
            if (_inputField.Text.Length == 0)
            {
                NotifyErrorForMandatoryFillField();
                return false;
            }
            return !isOutOfRange;
        }
        set { }
    }

    private void Alert(string body) => Services.Navigation?.Alert(ErrorHeader, body, MessageType.Error);
}
