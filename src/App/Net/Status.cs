namespace PanelDiary.App.Net;

/// <summary>Outcome of a server call: "SUCCESS" (exactly) or a failure with its reason.</summary>
public sealed class Status
{
    public const string Success = "SUCCESS";

    public string? responseStatus;
    public string? responseMessage;
}
