using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using PanelDiary.Server.Api;

namespace PanelDiary.Server.Endpoints;

/// <summary>
/// Reads the form a hosted survey page posts back. A form the page could not have sent is refused as a whole
/// with a 400 that says what is wrong, rather than stored in part: at most <see cref="MaxFields"/> fields,
/// names of 1 to <see cref="MaxKeyLength"/> characters, values of at most <see cref="MaxValueLength"/>,
/// no NUL characters, no files.
/// </summary>
internal static class HostedSurveyForm
{
    public const int MaxFields = 50;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 2000;

    // The reader's own limits sit above ours, so that an ordinary overlong form gets our message and a grossly
    // malformed one stops early without being buffered whole.
    private static readonly FormOptions _readerLimits = new()
    {
        ValueCountLimit = 4 * MaxFields,
        KeyLengthLimit = 16 * MaxKeyLength,
        ValueLengthLimit = 16 * MaxValueLength,
        MultipartBodyLengthLimit = 1024 * 1024,
        MultipartHeadersCountLimit = 8,
        MultipartHeadersLengthLimit = 4096,
        MultipartBoundaryLengthLimit = 128,
    };

    public static async Task<IReadOnlyDictionary<string, string>> ReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (!request.HasFormContentType)
        {
            throw ApiFailure.BadRequest($"The hosted survey expects a submitted form (application/x-www-form-urlencoded or multipart/form-data), not '{Shorten(request.ContentType ?? "no content type")}'.");
        }
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(_readerLimits, cancellationToken);
        }
        catch (InvalidDataException e)
        {
            throw ApiFailure.BadRequest("The submitted form could not be read: " + e.Message);
        }
        catch (IOException e) when (!cancellationToken.IsCancellationRequested)
        {
            // A multipart body that ends before its closing boundary.
            throw ApiFailure.BadRequest("The submitted form could not be read: " + e.Message);
        }

        if (form.Files.Count > 0)
            throw ApiFailure.BadRequest("The hosted survey takes no files.");
        var fields = form.Sum(f => Math.Max(1, f.Value.Count));
        if (fields > MaxFields)
            throw ApiFailure.BadRequest($"The submitted form has {fields} fields; a hosted survey takes at most {MaxFields}.");
        var answers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, values) in form)
        {
            if (key.Length is 0 or > MaxKeyLength)
                throw ApiFailure.BadRequest($"Form field names have 1 to {MaxKeyLength} characters; '{Shorten(key)}' has {key.Length}.");
            if (key.Contains('\0'))
                throw ApiFailure.BadRequest($"Form field name '{Shorten(key.Replace('\0', '?'))}' holds a NUL character.");
            foreach (var value in values)
            {
                if (value is { Length: > MaxValueLength })
                    throw ApiFailure.BadRequest($"Form field '{key}' has {value.Length} characters; a hosted survey answer has at most {MaxValueLength}.");
                if (value is not null && value.Contains('\0'))
                    throw ApiFailure.BadRequest($"Form field '{key}' holds a NUL character.");
            }
            answers[key] = values.ToString();
        }
        return answers;
    }

    private static string Shorten(string text) => text.Length > 40 ? text[..40] + "..." : text;
}
