namespace PanelDiary.Engine.UI;

/// <summary>Where content smaller than its space goes.</summary>
public enum Align
{
    Start,
    Center,
    End,
}
