using System.Text.RegularExpressions;

namespace PanelDiary.App;

public static partial class StringExtensions
{
    /// <summary>Address check: name of word characters, dots or hyphens; "@"; one domain label; then parts of two or three word characters.</summary>
    public const string EmailPattern = @"^([\w\.\-]+)@([\w\-]+)((\.(\w){2,3})+)$";

    /// <summary>
    /// Password check: 6 to 12 characters (no line break) with a digit, a lower-case and an upper-case
    /// letter and a character of the special class. In that class "=-_" is the range from '=' to '_',
    /// which holds the upper-case letters, so any password with one meets the special condition.
    /// </summary>
    public const string PasswordPattern = @"^(?=.*[0-9])(?=.*[a-z])(?=.*[A-Z])(?=.*[~!@#$%^&*+=-_]).{6,12}$";

    [GeneratedRegex(EmailPattern, RegexOptions.CultureInvariant)]
    private static partial Regex EmailRegex();

    [GeneratedRegex(PasswordPattern, RegexOptions.CultureInvariant)]
    private static partial Regex PasswordRegex();

    /// <summary>True when the whole of <paramref name="mailId"/> is an address of the accepted form.</summary>
    public static bool IsValidEmail(this string? mailId) => _MatchesWhole(EmailRegex(), mailId);

    /// <summary>True when the whole of <paramref name="password"/> meets the password rule.</summary>
    public static bool IsValidPassword(this string? password) => _MatchesWhole(PasswordRegex(), password);

    // "$" also matches before a final line break; the check is about the whole text, so a text that
    // ends in one ("Abcde1\n") must not pass.
    private static bool _MatchesWhole(Regex rule, string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var match = rule.Match(text);
        return match.Success && match.Index == 0 && match.Length == text.Length;
    }
}
