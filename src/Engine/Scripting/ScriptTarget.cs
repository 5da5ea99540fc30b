namespace PanelDiary.Engine.Scripting;

/// <summary>
/// What a step acts on: an object by its name, or (<see cref="IsText"/>) the first visible object showing
/// exactly this text; for a label inside a button, the button.
/// </summary>
public readonly record struct ScriptTarget(string Value, bool IsText)
{
    public static ScriptTarget Named(string name) => new(name, false);
    public static ScriptTarget Showing(string text) => new(text, true);

    public override string ToString() => IsText ? $"\"{Value}\"" : Value;
}
