using PanelDiary.App.Survey;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>
/// A free-text question: one field, its text recorded as typed (the empty text when nothing is typed).
/// A location question also suggests the places already confirmed on this device.
/// </summary>
public class OpenTextView : TextEntryQuestionView
{
    private readonly AutoSuggestionHandler _suggestions;

    public OpenTextView() : base(nameof(OpenTextView), ContentType.Standard)
    {
        _suggestions = StubHolder.AddChild(new AutoSuggestionHandler(_inputField));
    }

    /// <summary>The suggestions of the places confirmed before (offered on a location question only).</summary>
    public AutoSuggestionHandler Suggestions => _suggestions;

    /// <summary>Whether the question is a location question, whose suggestions are the confirmed places.</summary>
    public bool IsLocationQuestion => Validation.Parse(_activeQuestion.Validation).settings.isLocationRelated;

    public override void RecordAnswer() => ReportEntry(_inputField.Text);

    protected override void OnEnterInField()
    {
        if (_suggestions.PickHighlighted()) return;
        PressNext();
    }
}
