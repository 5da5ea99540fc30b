namespace PanelDiary.App.Net;

/// <summary>The envelope of every reply body: the reply data and the outcome.</summary>
public sealed class ServerResponse<T>
{
    public T? data;
    public Status? status;
}
