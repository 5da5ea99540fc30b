namespace PanelDiary.App.Account;

/// <summary>Reply data of registration and of one-time-password validation; JSON members in this order.</summary>
public class RegistrationSuccess : Data
{
    public int respondentId;
    public string email = "";
    public string firstName = "";
    public string lastName = "";
    public int projectId;

    /// <summary>The session the server opened (empty when it opened none); follows the record's own members.</summary>
    public string sessionToken = "";
}
