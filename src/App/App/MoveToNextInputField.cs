using PanelDiary.Engine.UI;

namespace PanelDiary.App;

/// <summary>
/// Chains text inputs (one-time-password boxes and the like): a field emptied sends the focus back to the
/// previous field, a field filled up to its character limit sends it on to the next.
/// </summary>
public class MoveToNextInputField : CustomBehaviour
{
    private readonly InputField _curInputField;
    private readonly InputField? _prevInputField;
    private readonly InputField? _nextInputField;

    public MoveToNextInputField(InputField curInputField, InputField? prevInputField, InputField? nextInputField)
        : base(nameof(MoveToNextInputField))
    {
        _curInputField = curInputField;
        _prevInputField = prevInputField;
        _nextInputField = nextInputField;
        _curInputField.OnValueChanged += OnTextChanged;
    }

    /// <summary>Runs on every change of the current field's text.</summary>
    public void OnTextChanged(string text)
    {
        if (text.Length == 0)
        {
            _prevInputField?.Focus();
            return;
        }
        var limit = _curInputField.CharacterLimit;
        if (limit > 0 && text.Length >= limit) _nextInputField?.Focus();
    }

    protected override void OnDestroyed()
    {
        _curInputField.OnValueChanged -= OnTextChanged;
        base.OnDestroyed();
    }
}
