namespace PanelDiary.App.Net;

/// <summary>The outcome of a server call made from a worker: the reply data, or the failure code and message.</summary>
public sealed record RestOutcome<T>(bool Succeeded, T? Data, int Code, string? Message)
{
    public static RestOutcome<T> Accepted(T? data) => new(true, data, 0, null);

    public static RestOutcome<T> Refused(int code, string? message) => new(false, default, code, message);
}
