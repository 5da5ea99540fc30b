/*
 * Joins a text entry question to an AutoSuggestionHandler that watches its input field and lists
 * matching words below it.
 */
using PanelDiary.App.Survey;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>A free-text question with suggestions from its word list; the typed or picked text is recorded.</summary>
public class AutoSuggestView : TextEntryQuestionView
{
    public int currQuesId;
    private readonly AutoSuggestionHandler _suggestions;

    public AutoSuggestView() : base(nameof(AutoSuggestView), ContentType.Standard)
    {
        _suggestions = StubHolder.AddChild(new AutoSuggestionHandler(_inputField));
    }

    public AutoSuggestionHandler Suggestions => _suggestions;

    public override void GenerateQuestionStub(ISurveyQuestion question)
    {
        base.GenerateQuestionStub(question);
        // The handler reads this id one frame after it is enabled to fetch the word list, so it
        // must be set by then.
        currQuesId = question.QuestionId;
    }

    public override void RecordAnswer() => ReportEntry(_inputField.Text);

    protected override void OnEnterInField()
    {
        // Enter on a highlighted suggestion only fills the field; without one it moves on.
        if (_suggestions.PickHighlighted()) return;
        PressNext();
    }
}
