namespace PanelDiary.Engine.Scripting;

/// <summary>A UI script that cannot be read: the line, its text and what is wrong with it.</summary>
public sealed class ScriptFormatException(int line, string lineText, string problem)
    : FormatException($"Script line {line}: {problem}\n  {line} | {lineText}")
{
    public int Line { get; } = line;
    public string LineText { get; } = lineText;
    public string Problem { get; } = problem;
}
