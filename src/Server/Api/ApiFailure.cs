namespace PanelDiary.Server.Api;

/// <summary>
/// A request the service refuses: answered as a failure envelope carrying <see cref="Exception.Message"/>
/// (an app-known code such as "NO_DATA_FOUND", or a plain explanation) with the given HTTP status.
/// </summary>
internal sealed class ApiFailure(int httpStatus, string message) : Exception(message)
{
    public const string Unauthorized = "UNAUTHORIZED";
    public const string NoDataFound = "NO_DATA_FOUND";
    public const string ValidationsFailed = "VALIDATIONS_FAILED";
    public const string InvalidOtp = "INVALID_OTP";
    public const string OtpExpired = "OTP_EXPIRED";
    public const string OtpTooManyAttempts = "OTP_TOO_MANY_ATTEMPTS";

    public int HttpStatus { get; } = httpStatus;

    public static ApiFailure BadRequest(string message) => new(StatusCodes.Status400BadRequest, message);
    public static ApiFailure NotFound() => new(StatusCodes.Status404NotFound, NoDataFound);
}
