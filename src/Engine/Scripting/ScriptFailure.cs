namespace PanelDiary.Engine.Scripting;

/// <summary>Why a script run stopped: the step that failed, what went wrong, and a text picture of the screen then.</summary>
public sealed record ScriptFailure(ScriptStep Step, string Problem, string Screen)
{
    public override string ToString() => $"Script step failed at line {Step.Line}: {Step.Source}\n{Problem}\n{Screen}";
}
