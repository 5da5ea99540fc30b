namespace PanelDiary.Engine.Scripting;

/// <summary>What one line of a UI script does.</summary>
public enum ScriptStepKind
{
    /// <summary>Until the target is visible, or its timeout of frame time passes.</summary>
    Wait,
    /// <summary>A pointer down and up at the centre of the target.</summary>
    Click,
    /// <summary>Focuses the target input with a click and types the text as characters.</summary>
    Type,
    /// <summary>One key press (with modifiers), or the back key for Escape.</summary>
    Key,
    /// <summary>Opens the target drop-down with a click and clicks the option.</summary>
    Pick,
    /// <summary>Some visible text contains the text.</summary>
    Expect,
    /// <summary>No visible text contains the text.</summary>
    Absent,
    /// <summary>Writes the next drawn frame to a file.</summary>
    Screenshot,
    /// <summary>Lets the seconds of frame time pass.</summary>
    Sleep,
}
