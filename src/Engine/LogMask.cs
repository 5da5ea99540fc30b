using System.Text.RegularExpressions;

namespace PanelDiary.Engine;

/// <summary>
/// The secrets a log line may carry by their shape, masked before any sink sees the line: the value of a
/// JSON member or a query parameter whose name speaks of a password, a one-time password, a token or a
/// secret, and the credential after "Bearer". Secrets known by their value (what a respondent typed,
/// the token in use) are an app's to mask, through <see cref="Debug.MaskOnThisFlow"/>.
/// </summary>
public static partial class LogMask
{
    /// <summary>What a masked secret reads as.</summary>
    public const string Hidden = "***";

    // A name speaks of a secret when it holds one of these, in any case.
    private const string SecretName = @"[A-Za-z0-9_\-]*(?:password|passwd|pwd|secret|token|otp)[A-Za-z0-9_\-]*";

    // A JSON string member; a value cut off by a shortened line (no closing quote) is masked to the end.
    [GeneratedRegex("(\"" + SecretName + "\"\\s*:\\s*\")(?:[^\"\\\\]|\\\\.)*(\"|$)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex _JsonStringMember();

    // A JSON member with a bare value (a number: a one-time password sent as digits).
    [GeneratedRegex("(\"" + SecretName + "\"\\s*:\\s*)(-?[0-9][0-9.eE+\\-]*)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex _JsonNumberMember();

    // name=value in a query string or form body.
    [GeneratedRegex("((?:^|[?&\\s;])" + SecretName + "=)[^&\\s\"';]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex _Parameter();

    [GeneratedRegex(@"(\bBearer\s+)[A-Za-z0-9\-._~+/]+=*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex _Bearer();

    /// <summary><paramref name="text"/> with every secret found by its shape replaced by <see cref="Hidden"/>.</summary>
    public static string Apply(string text)
    {
        // Most lines name nothing secret: a few vectorised searches decide that before any pattern runs.
        if (!_MaySpeakOfSecrets(text)) return text;
        text = _JsonStringMember().Replace(text, "${1}" + Hidden + "$2");
        text = _JsonNumberMember().Replace(text, "${1}" + Hidden);
        text = _Parameter().Replace(text, "${1}" + Hidden);
        return _Bearer().Replace(text, "${1}" + Hidden);
    }

    /// <summary><paramref name="text"/> with every occurrence of each of <paramref name="secrets"/> replaced by <see cref="Hidden"/>.</summary>
    public static string HideValues(string text, IReadOnlyCollection<string> secrets)
    {
        foreach (var secret in secrets)
            if (secret.Length > 0 && text.Contains(secret, StringComparison.Ordinal))
                text = text.Replace(secret, Hidden, StringComparison.Ordinal);
        return text;
    }

    private static bool _MaySpeakOfSecrets(string text) =>
        text.Contains("pass", StringComparison.OrdinalIgnoreCase)
        || text.Contains("pwd", StringComparison.OrdinalIgnoreCase)
        || text.Contains("otp", StringComparison.OrdinalIgnoreCase)
        || text.Contains("token", StringComparison.OrdinalIgnoreCase)
        || text.Contains("secret", StringComparison.OrdinalIgnoreCase)
        || text.Contains("bearer", StringComparison.OrdinalIgnoreCase);
}
