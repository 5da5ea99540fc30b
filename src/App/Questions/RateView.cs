using PanelDiary.App.Survey;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>
/// A star rating: five stars "Btn-Star1" to "Btn-Star5"; pressing star n selects n and lights the first
/// n stars. The answer is the selected number, or the empty text while none is selected.
/// </summary>
public class RateView : QuestionView
{
    public const int StarCount = 5;
    public const string StarButtonPrefix = "Btn-Star";
    public const string NoOptionsMessage = "Options cannot be null or empty for Rate Type";

    private readonly List<Button> _stars = new();
    private Texture? _activeStar;
    private Texture? _InactiveStar;

    /// <summary>The selected number of stars; 0 while none is selected.</summary>
    public int selectedRate;
    private int optionID;
    private string quesDesc = "";
    private QuestionType quesType;

    public RateView() : base(nameof(RateView)) { }

    /// <summary>The star buttons in layout order.</summary>
    public IReadOnlyList<Button> Stars => _stars;

    /// <summary>The picture of a lit star.</summary>
    public Texture? ActiveStar => _activeStar;

    public override void GenerateQuestionStub(ISurveyQuestion question)
    {
        if (question.Options is not { Count: > 0 } options) throw new InvalidOperationException(NoOptionsMessage);
        quesDesc = question.QuestionDesc;
        optionID = options[0].id;
        quesType = question.QuestionType;
        if (_stars.Count == 0) _MakeStars();
        _DrawStars();
    }

    // The pictures are drawn when the question is first shown, so a long questionnaire pays only for the
    // rate questions the respondent sees.
    protected override void OnEnable()
    {
        if (_activeStar != null || _stars.Count == 0) return;
        _activeStar = StarPicture.Create(active: true);
        _InactiveStar = StarPicture.Create(active: false);
        _DrawStars();
    }

    private void _MakeStars()
    {
        var row = StubHolder.AddChild(new UIObject("Stars")
        {
            ChildLayout = ChildLayout.Horizontal,
            MainAlignment = Align.Center,
            Spacing = 12,
            Height = 56,
        });
        for (var i = 0; i < StarCount; i++)
        {
            // The number each button gives is fixed by its place in the row.
            var number = i + 1;
            var star = row.AddChild(new Button(StarButtonPrefix + number)
            {
                Width = 56,
                Height = 56,
                BackgroundColor = Color.White,
                PressedColor = new Color(0xDD, 0xDD, 0xDD),
            });
            star.Clicked += () => OnRateBtnClick(number);
            _stars.Add(star);
        }
    }

    /// <summary>Selects <paramref name="number"/> stars.</summary>
    public void OnRateBtnClick(int number)
    {
        selectedRate = number;
        _DrawStars();
    }

    // Star i (from 0) is lit when it is below the selected number.
    private void _DrawStars()
    {
        for (var i = 0; i < _stars.Count; i++)
            _stars[i].BackgroundImage = i < selectedRate ? _activeStar : _InactiveStar;
    }

    public override void DestroyQuestionsStub() { }

    public override void ShowRecordedAnswer(QuestionAnswerList.AnswerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.answerList is [{ answer: { } text }, ..] && int.TryParse(text, System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var rate) && rate is >= 1 and <= StarCount)
            OnRateBtnClick(rate);
    }

    public override bool IsQuestionAnswered() => selectedRate != 0;

    public override void RecordAnswer()
    {
        var answer = selectedRate == 0 ? "" : selectedRate.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Report(new QuestionAnswerList.AnswerData([new QuestionAnswerList.AnswerList(optionID, quesType, answer, quesDesc)]));
    }
}
