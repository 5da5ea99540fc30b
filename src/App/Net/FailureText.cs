using System.Text.RegularExpressions;
using PanelDiary.App.L10n;

namespace PanelDiary.App.Net;

/// <summary>
/// The one mapping from a failure message of the REST client to what the respondent reads: a code the
/// server sends ("UNAUTHORIZED", "OTP_EXPIRED" ...), no reply ("error"), a reply that is not an envelope
/// ("Invalid reply from ...") become a label of the catalogue or a plain sentence; the server's own
/// explanations, which are sentences already, pass through. Callers log the message itself.
/// </summary>
public static partial class FailureText
{
    // Codes the server sends as failure messages.
    public const string Unauthorized = "UNAUTHORIZED";
    public const string NoDataFound = "NO_DATA_FOUND";
    public const string ValidationsFailed = "VALIDATIONS_FAILED";
    public const string NotEnoughPoints = "NOT_ENOUGH_POINTS";
    public const string InvalidOtp = "INVALID_OTP";
    public const string OtpExpired = "OTP_EXPIRED";
    public const string OtpTooManyAttempts = "OTP_TOO_MANY_ATTEMPTS";

    /// <summary>Start of the message of a reply that is not an envelope.</summary>
    public const string InvalidReplyPrefix = "Invalid reply from ";

    // English texts, used when the label catalogue has none.
    public const string NoReplyText = "The server could not be reached. Please try again later.";
    public const string SomethingWentWrongText = "Something went wrong. Please try again.";
    public const string InvalidCredentialsText = "Invalid Credentials";
    public const string UserNotFoundText = "User not found. Please do registration before Sign In";
    public const string WrongOtpText = "Please enter the correct one-time password.";
    public const string OtpExpiredText = "This one-time password has expired. Go back and register again to get a new one.";
    public const string OtpTooManyAttemptsText = "Too many wrong one-time passwords. Go back and register again to get a new one.";
    public const string NotEnoughPointsText = "You do not have enough points for this.";
    public const string ValidationsFailedText = "Not enough vouchers are left for this quantity.";

    private static readonly Dictionary<string, (LabelType? Label, string English)> _codes = new(StringComparer.Ordinal)
    {
        [Unauthorized] = (LabelType.INVALID_CREDENTIALS, InvalidCredentialsText),
        [NoDataFound] = (LabelType.USER_NOT_FOUND, UserNotFoundText),
        [InvalidOtp] = (LabelType.ENTER_CORRECT_OTP, WrongOtpText),
        [OtpExpired] = (null, OtpExpiredText),
        [OtpTooManyAttempts] = (null, OtpTooManyAttemptsText),
        [NotEnoughPoints] = (null, NotEnoughPointsText),
        [ValidationsFailed] = (null, ValidationsFailedText),
        [RESTRequestHandler.NoReplyMessage] = (LabelType.SERVER_ERROR, NoReplyText),
    };

    // A message in the form of a code: capitals, digits and underscores only.
    [GeneratedRegex("^[A-Z][A-Z0-9_]*$")]
    private static partial Regex CodeForm();

    /// <summary>What the respondent reads for the failure <paramref name="message"/>.</summary>
    public static string For(string? message)
    {
        if (string.IsNullOrWhiteSpace(message)) return _LabelOr(LabelType.SOME_ERROR, SomethingWentWrongText);
        if (_codes.TryGetValue(message, out var known))
            return known.Label is { } label ? _LabelOr(label, known.English) : known.English;
        if (message.StartsWith(InvalidReplyPrefix, StringComparison.Ordinal) || CodeForm().IsMatch(message))
            return _LabelOr(LabelType.SOME_ERROR, SomethingWentWrongText);
        return message;
    }

    private static string _LabelOr(LabelType label, string english)
    {
        var text = LocalizationManager.Instance.FetchLabel(label);
        return text.Length == 0 ? english : text;
    }
}
