namespace PanelDiary.Server.Api.Records;

internal sealed class SignInSuccess
{
    public int RespondentId { get; init; }
    public string Email { get; init; } = "";
    public string FirstName { get; init; } = "";
    public string LastName { get; init; } = "";

    /// <summary>Bearer token of the new session; empty when the reply signs nobody in. Added after the record's own members.</summary>
    public string SessionToken { get; init; } = "";
}

internal sealed class RegistrationSuccess
{
    public int RespondentId { get; init; }
    public string Email { get; init; } = "";
    public string FirstName { get; init; } = "";
    public string LastName { get; init; } = "";
    public int ProjectId { get; init; }

    /// <summary>Bearer token of the new session; empty when the reply signs nobody in. Added after the record's own members.</summary>
    public string SessionToken { get; init; } = "";
}
