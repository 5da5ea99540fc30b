namespace PanelDiary.App;

/// <summary>Kind of an alert message; chooses the header colour.</summary>
public enum MessageType
{
    Message = 0,
    Warning = 1,
    Error = 2,
}
