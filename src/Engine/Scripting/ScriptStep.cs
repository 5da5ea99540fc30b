using PanelDiary.Engine.Input;

namespace PanelDiary.Engine.Scripting;

/// <summary>
/// One parsed line of a UI script. <see cref="Text"/> holds the typed text, the option, the expected
/// text or the screenshot file; <see cref="Seconds"/> the timeout of a wait or the length of a sleep.
/// </summary>
public sealed record ScriptStep(
    int Line,
    string Source,
    ScriptStepKind Kind,
    ScriptTarget? Target = null,
    string? Text = null,
    double? Seconds = null,
    Key Key = Key.None,
    KeyModifiers Modifiers = KeyModifiers.None,
    bool IsBack = false)
{
    public override string ToString() => $"line {Line}: {Source}";
}
