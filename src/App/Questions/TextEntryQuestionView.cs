using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>An entry question typed into one field: answered when the field is not empty; the field takes the keyboard when shown.</summary>
public abstract class TextEntryQuestionView : EntryQuestionView
{
    protected readonly InputField _inputField;

    protected TextEntryQuestionView(string name, ContentType contentType) : base(name)
    {
        _inputField = StubHolder.AddChild(MakeAnswerField(contentType));
        // Shown in the run: typing goes straight into the answer.
        _inputField.Enabled += () =>
        {
            if (_inputField.Loop != null) _inputField.Focus();
        };
    }

    /// <summary>The answer field.</summary>
    public InputField InputField => _inputField;

    public override bool IsQuestionAnswered() => _inputField.Text.Length > 0;

    /// <summary>The recorded text back in the field; no suggestions open for it.</summary>
    public override void ShowRecordedAnswer(Survey.QuestionAnswerList.AnswerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.answerList is [{ answer: { } text }, ..]) _inputField.SetTextWithoutNotify(text);
    }
}
