using PanelDiary.App.Net;

namespace PanelDiary.App.Tests.Net;

public sealed class FailureTextTests : IDisposable
{
    private readonly AppTestHost _app = AppTestHost.Start();

    public void Dispose() => _app.Dispose();

    public static TheoryData<string?, string> Cases => new()
    {
        // failure message of the REST client, what the respondent reads (no label language chosen: English)
        { "UNAUTHORIZED", FailureText.InvalidCredentialsText },
        { "NO_DATA_FOUND", FailureText.UserNotFoundText },
        { "INVALID_OTP", FailureText.WrongOtpText },
        { "OTP_EXPIRED", FailureText.OtpExpiredText },
        { "OTP_TOO_MANY_ATTEMPTS", FailureText.OtpTooManyAttemptsText },
        { "NOT_ENOUGH_POINTS", FailureText.NotEnoughPointsText },
        { "VALIDATIONS_FAILED", FailureText.ValidationsFailedText },
        { "error", FailureText.NoReplyText },
        { "Invalid reply from respondents/loginRespondent: the envelope has no status", FailureText.SomethingWentWrongText },
        // A code this app does not know is not shown as such.
        { "RATE_LIMITED", FailureText.SomethingWentWrongText },
        { null, FailureText.SomethingWentWrongText },
        { " ", FailureText.SomethingWentWrongText },
        // The server's own explanations are sentences already.
        { "This email id is already registered. Please sign in or reset the password.", "This email id is already registered. Please sign in or reset the password." },
        { "Error", "Error" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failure_reaches_the_respondent_as_a_label_or_a_sentence_never_as_a_code(string? message, string shown) =>
        Assert.Equal(shown, FailureText.For(message));
}
