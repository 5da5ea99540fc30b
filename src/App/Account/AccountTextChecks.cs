using System.Text.RegularExpressions;

namespace PanelDiary.App.Account;

/// <summary>
/// The e-mail and password rules the account screens check before they call the server. They forward
/// to one place so that every screen applies exactly the same rules.
/// </summary>
internal static partial class AccountTextChecks
{
    [GeneratedRegex(@"^([\w\.\-]+)@([\w\-]+)((\.(\w){2,3})+)$")]
    private static partial Regex EmailRule();

    [GeneratedRegex(@"^(?=.*[0-9])(?=.*[a-z])(?=.*[A-Z])(?=.*[~!@#$%^&*+=-_]).{6,12}$")]
    private static partial Regex PasswordRule();

    public static bool IsValidEmail(string mailId) => EmailRule().IsMatch(mailId);

    public static bool IsValidPassword(string password) => PasswordRule().IsMatch(password);
}
