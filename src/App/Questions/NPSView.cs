/*
 * Shows a row of score buttons and reports the chosen score as text under the id of the question's
 * first option. GenerateQuestionStub must run first, since it stores the id, type and text that
 * RecordAnswer sends and makes the buttons. A click and a restored answer both go through
 * OnRateBtnClick, which sets selectedRate and repaints the row from it.
 */
using System.Globalization;
using PanelDiary.App.Survey;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>
/// A net-promoter score: eleven buttons "Btn-Nps0" to "Btn-Nps10". Whether a score is selected is kept
/// apart from the score itself, so a chosen 0 is an answer ("0") and not "nothing selected".
/// </summary>
public class NPSView : QuestionView
{
    public const int LowestScore = 0;
    public const int HighestScore = 10;
    public const string ScoreButtonPrefix = "Btn-Nps";
    public const string NoOptionsMessage = "Options cannot be null or empty for NPS Type";

    private readonly List<Button> _scoreButtons = new();

    /// <summary>The selected score; null while none is selected.</summary>
    public int? selectedRate;
    private int optionID;
    private string quesDesc = "";
    private QuestionType quesType;

    public NPSView() : base(nameof(NPSView)) { }

    /// <summary>The score buttons, 0 first.</summary>
    public IReadOnlyList<Button> ScoreButtons => _scoreButtons;

    /// <summary>
    /// Throws when the options are null or empty, because the answer needs the first one's id. The
    /// buttons are made only on the first call; a later call keeps them and the current
    /// selectedRate and just repaints.
    /// </summary>
    public override void GenerateQuestionStub(ISurveyQuestion question)
    {
        if (question.Options is not { Count: > 0 } options) throw new InvalidOperationException(NoOptionsMessage);
        quesDesc = question.QuestionDesc;
        optionID = options[0].id;
        quesType = question.QuestionType;
        if (_scoreButtons.Count == 0) _MakeButtons();
        _ShowSelection();
    }

    private void _MakeButtons()
    {
        var row = StubHolder.AddChild(new UIObject("Scores") { ChildLayout = ChildLayout.Horizontal, Spacing = 3, Height = 44 });
        for (var score = LowestScore; score <= HighestScore; score++)
        {
            // Each click handler needs its own copy: the loop variable is shared by all the
            // lambdas and ends at 11, which OnRateBtnClick rejects.
            var number = score;
            var button = row.AddChild(AppTheme.QuietButton(ScoreButtonPrefix + number, number.ToString(CultureInfo.InvariantCulture)));
            button.Width = Size.Stretch();
            button.Height = 44;
            button.Label!.FontSize = AppTheme.SmallSize;
            button.Clicked += () => OnRateBtnClick(number);
            _scoreButtons.Add(button);
        }
    }

    /// <summary>Selects <paramref name="score"/>.</summary>
    public void OnRateBtnClick(int score)
    {
        if (score is < LowestScore or > HighestScore)
            throw new ArgumentOutOfRangeException(nameof(score), score, "A net-promoter score runs from 0 to 10");
        selectedRate = score;
        _ShowSelection();
    }

    private void _ShowSelection()
    {
        for (var i = 0; i < _scoreButtons.Count; i++)
        {
            // With selectedRate null this comparison is false for every button, 0 included, so
            // nothing is highlighted.
            var selected = selectedRate == LowestScore + i;
            var button = _scoreButtons[i];
            button.BackgroundColor = selected ? AppTheme.Primary : AppTheme.Quiet;
            button.PressedColor = selected ? AppTheme.PrimaryPressed : AppTheme.QuietPressed;
            button.Label!.Color = selected ? AppTheme.OnPrimary : AppTheme.Text;
        }
    }

    public override void DestroyQuestionsStub() { }

    public override void ShowRecordedAnswer(QuestionAnswerList.AnswerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // NumberStyles.None accepts digits only, so "", "-1" and " 7" fail to parse, while "11"
        // parses but fails the range check. In each case the selection stays as it was and nothing
        // is thrown.
        if (data.answerList is [{ answer: { } text }, ..] && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var score)
            && score is >= LowestScore and <= HighestScore)
            OnRateBtnClick(score);
    }

    public override bool IsQuestionAnswered() => selectedRate.HasValue;

    public override void RecordAnswer()
    {
        // No selection is reported as the empty text, a chosen 0 as "0".
        var answer = selectedRate?.ToString(CultureInfo.InvariantCulture) ?? "";
        Report(new QuestionAnswerList.AnswerData([new QuestionAnswerList.AnswerList(optionID, quesType, answer, quesDesc)]));
    }
}
