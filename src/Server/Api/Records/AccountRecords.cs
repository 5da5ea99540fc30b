namespace PanelDiary.Server.Api.Records;

internal sealed class SignInSuccess
{
    public int RespondentId { get; init; }
    public string Email { get; init; } = "";
    public string FirstName { get; init; } = "";
    public string LastName { get; init; } = "";
}

internal sealed class RegistrationSuccess
{
    public int RespondentId { get; init; }
    public string Email { get; init; } = "";
    public string FirstName { get; init; } = "";
    public string LastName { get; init; } = "";
    public int ProjectId { get; init; }
}
