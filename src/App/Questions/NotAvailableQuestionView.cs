using PanelDiary.App.Survey;

namespace PanelDiary.App.Questions;

/// <summary>
/// The view of a kind this app cannot show yet: it says so, records an empty answer (the question's
/// first option and an empty text, as an untouched entry question does) and lets the run go on, also
/// past a mandatory question.
/// </summary>
public class NotAvailableQuestionView : QuestionView
{
    public const string NotAvailableText = "This kind of question is not available yet.";

    public NotAvailableQuestionView() : base(nameof(NotAvailableQuestionView)) { }

    public override void GenerateQuestionStub(ISurveyQuestion question)
    {
        StubHolder.DestroyChildren();
        StubHolder.AddChild(AppTheme.Label("Lbl-NotAvailable", NotAvailableText, AppTheme.BodySize, color: AppTheme.MutedText));
    }

    public override void DestroyQuestionsStub() => StubHolder.DestroyChildren();

    public override bool IsQuestionAnswered() => false;

    public override void RecordAnswer()
    {
        var question = _activeQuestion.QuestionType == QuestionType.ImageCapture ? null : _activeQuestion.QuestionDesc;
        Report(new QuestionAnswerList.AnswerData([new QuestionAnswerList.AnswerList(FirstOptionId, _activeQuestion.QuestionType, "", question)]));
    }

    public override bool CanMoveToNextQuestion
    {
        get
        {
            RecordAnswer();
            return true;
        }
        set { }
    }
}
