namespace PanelDiary.Server.Api;

/// <summary>The envelope of every reply.</summary>
internal sealed class ServerResponse
{
    public const string Success = "SUCCESS";
    public const string Failure = "FAILURE";

    public object? Data { get; init; }
    public Status Status { get; init; } = new();
}

internal sealed class Status
{
    public string ResponseStatus { get; init; } = ServerResponse.Success;
    public string? ResponseMessage { get; init; }
}

/// <summary>Reply data of calls whose data the app does not use: an empty object.</summary>
internal sealed class DefaultEmptyModel
{
}
