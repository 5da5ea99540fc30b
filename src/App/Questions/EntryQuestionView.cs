using PanelDiary.App.Survey;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>
/// What the entry questions share (free text, date, number, free text with suggestions): the question's
/// text, kind and first option's id, one answer entry per Next, and the answer field ("Input-Answer")
/// in which Enter does what the run's Next button does.
/// </summary>
public abstract class EntryQuestionView : QuestionView
{
    public const string AnswerFieldName = "Input-Answer";
    public const int AnswerCharacterLimit = 500;

    protected int optionID;
    protected string quesDesc = "";
    protected QuestionType quesType;

    protected EntryQuestionView(string name) : base(name) { }

    public override void GenerateQuestionStub(ISurveyQuestion question)
    {
        quesType = question.QuestionType;
        quesDesc = question.QuestionDesc;
        optionID = FirstOptionId;
    }

    public override void DestroyQuestionsStub() { }

    /// <summary>Hands the run one entry with <paramref name="answer"/>.</summary>
    protected void ReportEntry(string answer) =>
        Report(new QuestionAnswerList.AnswerData([new QuestionAnswerList.AnswerList(optionID, quesType, answer, quesDesc)]));

    /// <summary>The answer field of a kind that is typed in: Enter in it presses the run's Next.</summary>
    protected InputField MakeAnswerField(ContentType contentType, string placeholder = "")
    {
        var field = new InputField(AnswerFieldName)
        {
            ContentType = contentType,
            CharacterLimit = AnswerCharacterLimit,
            Height = AppTheme.ButtonHeight,
            FontSize = AppTheme.BodySize,
            TextColor = AppTheme.Text,
            Placeholder = placeholder,
            PlaceholderColor = AppTheme.MutedText,
            BackgroundColor = AppTheme.Surface,
            OutlineColor = AppTheme.Outline,
            FocusedOutlineColor = AppTheme.Primary,
            CaretColor = AppTheme.Text,
            Padding = new Thickness(12, 6),
        };
        field.OnSubmit += _ => OnEnterInField();
        return field;
    }

    /// <summary>Enter in the answer field: the run's Next, as when its button is clicked.</summary>
    protected virtual void OnEnterInField() => PressNext();

    protected void PressNext()
    {
        var next = GetComponentInParent<SurveyScreen>()?.Find<Button>(SurveyScreen.NextButtonName);
        if (next is { ActiveInHierarchy: true, InteractableInHierarchy: true }) next.Press();
    }
}
