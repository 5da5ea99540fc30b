using PanelDiary.App.L10n;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Survey;

/// <summary>
/// One question on the run screen: its number, its text, the mandatory marker and the kind's answer
/// controls under <see cref="StubHolder"/>. Each kind builds its controls, tells whether it is answered
/// and records its answer data.
/// </summary>
public abstract class QuestionView : CustomBehaviour, IQuestionView
{
    public const string QuestionNumberName = "Lbl-QuestionNumber";
    public const string QuestionTextName = "Lbl-Question";
    public const string MandatoryMarkerName = "Lbl-Mandatory";
    public const string MandatoryHeaderFallback = "Warning";
    public const string MandatoryBodyFallback = "This is a mandatory question. Please answer the question to move forward";

    protected TextLabel _lblQuestionNumber;
    protected TextLabel _lblQuestion;
    protected TextLabel _askerik;
    protected ISurveyQuestion _activeQuestion = new SurveyQuestion();
    protected Action<int, QuestionAnswerList.AnswerData>? _OnAnsweringQuestion;

    protected QuestionView(string name) : base(name)
    {
        ChildLayout = ChildLayout.Vertical;
        Spacing = 12;
        Padding = new Thickness(20, 16, 20, 16);
        var heading = AddChild(new UIObject("Heading") { ChildLayout = ChildLayout.Horizontal, Spacing = 8, Height = Size.Auto });
        _lblQuestionNumber = heading.AddChild(AppTheme.Label(QuestionNumberName, "", AppTheme.BodySize, FontStyle.Bold, color: AppTheme.Primary));
        _askerik = heading.AddChild(AppTheme.Label(MandatoryMarkerName, "*", AppTheme.BodySize, FontStyle.Bold, color: new Color(0xC6, 0x28, 0x28)));
        _lblQuestion = AddChild(AppTheme.Label(QuestionTextName, "", AppTheme.BodySize, FontStyle.Bold));
        StubHolder = AddChild(new UIObject("Stub") { ChildLayout = ChildLayout.Vertical, Spacing = 8 });
    }

    /// <summary>Where the kind's answer controls go.</summary>
    protected UIObject StubHolder { get; }

    /// <summary>The question shown.</summary>
    public ISurveyQuestion ActiveQuestion => _activeQuestion;

    public virtual void GenerateView(ISurveyQuestion question)
    {
        _activeQuestion = question ?? throw new ArgumentNullException(nameof(question));
        _lblQuestionNumber.Text = "Q " + question.QuestionNumber;
        _lblQuestion.Text = question.QuestionDesc;
        _askerik.SetActive(question.IsMandatory);
        GenerateQuestionStub(question);
    }

    public virtual void UpdateView() => throw new NotImplementedException(GetType().Name + " has no update.");

    /// <summary>Records the answer; a mandatory question with none warns and holds the run.</summary>
    public virtual bool CanMoveToNextQuestion
    {
        get
        {
            RecordAnswer();
            if (!_activeQuestion.IsMandatory) return true;
            var answered = IsQuestionAnswered();
            if (!answered) NotifyErrorForMandatoryFillField();
            return answered;
        }
        set { }
    }

    public abstract void GenerateQuestionStub(ISurveyQuestion question);
    public abstract void DestroyQuestionsStub();
    public abstract bool IsQuestionAnswered();
    public abstract void RecordAnswer();

    /// <summary>
    /// Puts a recorded answer of this question back into the kind's controls, as they were when it was
    /// given, without the effects of a choice (no popup, no moving on): the run built again after an
    /// interruption shows it, and Back and Next find it there. A kind that cannot show it leaves its
    /// controls as built.
    /// </summary>
    public virtual void ShowRecordedAnswer(QuestionAnswerList.AnswerData data) { }

    public virtual void DestroyView() => SetActive(false);

    public virtual void OnSubmitButtonClick() { }

    public virtual void NotifyErrorForMandatoryFillField()
    {
        var labels = Services.Labels;
        var header = labels.FetchLabel(LabelType.WARNING);
        var body = labels.FetchLabel(LabelType.MEDATORY_QUESTION_ALERT);
        if (header.Length == 0 || body.Length == 0)
        {
            header = MandatoryHeaderFallback;
            body = MandatoryBodyFallback;
        }
        Services.Navigation?.Alert(header, body, MessageType.Warning);
    }

    public virtual void ToggleVisibility(bool visible) => SetActive(visible);

    public void ListenForAnsweringQuestion(Action<int, QuestionAnswerList.AnswerData> onAnswering) => _OnAnsweringQuestion = onAnswering;

    /// <summary>Hands the answer data with the question's id to the run.</summary>
    protected void Report(QuestionAnswerList.AnswerData data) => _OnAnsweringQuestion?.Invoke(_activeQuestion.QuestionId, data);

    /// <summary>The id of the question's first option, which answers of kinds without a choice carry.</summary>
    protected int FirstOptionId => _activeQuestion.Options is { Count: > 0 } options ? options[0].id : 0;
}
