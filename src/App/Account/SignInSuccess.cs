namespace PanelDiary.App.Account;

/// <summary>Reply data of the sign-in call: the respondent who signed in.</summary>
public sealed class SignInSuccess : Data
{
    public int respondentId;
    public string email = "";
    public string firstName = "";
    public string lastName = "";

    /// <summary>The session the server opened (empty when it opened none); follows the record's own members.</summary>
    public string sessionToken = "";
}
