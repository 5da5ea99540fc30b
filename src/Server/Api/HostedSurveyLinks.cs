using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using PanelDiary.Server.Data;

namespace PanelDiary.Server.Api;

/// <summary>
/// Links to the hosted survey pages. The in-app browser opens them without the app's session, so the link itself
/// is the credential: besides the respondent ("r") and the trigger ("t") it carries "s", an HMAC-SHA256 over the
/// survey, the trigger and the respondent with a key that never leaves the server (a file of the data folder,
/// readable by its owner only). Changing any of the three, or the value, makes the page refuse the link.
/// </summary>
internal sealed class HostedSurveyLinks
{
    public const string KeyFileName = "hosted-survey.key";
    public const string SignatureName = "s";
    private const int KeyBytes = 32;

    private readonly byte[] _key;

    public HostedSurveyLinks(PublicAddress publicAddress, byte[] key)
    {
        if (key.Length != KeyBytes)
            throw new ArgumentException($"A hosted survey key has {KeyBytes} bytes, not {key.Length}.", nameof(key));
        PublicAddress = publicAddress;
        _key = key;
    }

    public PublicAddress PublicAddress { get; }

    /// <summary>Reads the key file of the data folder, or makes a new random key there (0600) on the first start.</summary>
    public static byte[] LoadOrCreateKey(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, KeyFileName);
        if (!File.Exists(path) && OwnerOnly.TryCreateNew(path, RandomNumberGenerator.GetBytes(KeyBytes)))
            return File.ReadAllBytes(path);
        OwnerOnly.TightenFile(path);
        var key = File.ReadAllBytes(path);
        if (key.Length != KeyBytes)
            throw new IOException($"The hosted survey key {path} holds {key.Length} bytes instead of {KeyBytes}. Delete it to make a new key; links handed out before then stop working.");
        return key;
    }

    /// <summary>The absolute link of a hosted survey for one respondent, from the survey's relative address.</summary>
    public string LinkFor(string relativePath, int surveyId, int respondentId, int triggerId) =>
        $"{PublicAddress.Value}{relativePath}?{QueryFor(surveyId, respondentId, triggerId)}";

    /// <summary>The query of a hosted survey link, without "?"; the form posts back with the same query.</summary>
    public string QueryFor(int surveyId, int respondentId, int triggerId) =>
        string.Create(CultureInfo.InvariantCulture, $"r={respondentId}&t={triggerId}&{SignatureName}={Signature(surveyId, respondentId, triggerId)}");

    /// <summary>Refuses with 401 "UNAUTHORIZED" a request whose "s" is missing, given twice, or not the one of this survey, trigger and respondent.</summary>
    public void Require(HttpContext context, int surveyId, int respondentId, int triggerId)
    {
        var values = context.Request.Query[SignatureName];
        if (values.Count != 1 || !Matches(values[0], surveyId, respondentId, triggerId))
            throw new ApiFailure(StatusCodes.Status401Unauthorized, ApiFailure.Unauthorized);
    }

    private bool Matches(string? given, int surveyId, int respondentId, int triggerId)
    {
        Span<byte> expected = stackalloc byte[HMACSHA256.HashSizeInBytes];
        Mac(surveyId, respondentId, triggerId, expected);
        Span<byte> decoded = stackalloc byte[HMACSHA256.HashSizeInBytes + 3];
        if (string.IsNullOrEmpty(given) || given.Length != Base64Url.GetEncodedLength(HMACSHA256.HashSizeInBytes)
            || !Base64Url.TryDecodeFromChars(given, decoded, out var written) || written != HMACSHA256.HashSizeInBytes)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(expected, decoded[..written]);
    }

    private string Signature(int surveyId, int respondentId, int triggerId)
    {
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        Mac(surveyId, respondentId, triggerId, mac);
        return Base64Url.EncodeToString(mac);
    }

    private void Mac(int surveyId, int respondentId, int triggerId, Span<byte> destination)
    {
        var message = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"hosted-survey\n{surveyId}\n{triggerId}\n{respondentId}"));
        HMACSHA256.HashData(_key, message, destination);
    }
}
