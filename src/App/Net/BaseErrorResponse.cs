namespace PanelDiary.App.Net;

/// <summary>A failure of a server call as one value: the code (always 500 from the REST client) and the message.</summary>
public sealed class BaseErrorResponse
{
    public int responseCode;
    public string? responseMessage;

    public BaseErrorResponse()
    {
    }

    public BaseErrorResponse(int responseCode, string? responseMessage)
    {
        this.responseCode = responseCode;
        this.responseMessage = responseMessage;
    }
}
