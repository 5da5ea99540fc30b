using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace PanelDiary.Server.Api;

/// <summary>
/// A JSON request body read strictly: member names match without regard to case (first match wins),
/// and a missing member, a value of the wrong type, a number out of range, a text that is too long or not
/// valid text is a 400 failure that names the member (with its path inside the body, such as
/// "redeemItems[0].quantity").
/// </summary>
internal sealed class JsonRequest
{
    /// <summary>The latest time a request may carry: the last millisecond of the year 9999, the end of the calendar.</summary>
    public const long LatestTime = 253_402_300_799_999;

    private readonly JsonElement _root;
    private readonly string _path;

    private JsonRequest(JsonElement root, byte[] raw, string path)
    {
        _root = root;
        Raw = raw;
        _path = path;
    }

    /// <summary>The body exactly as received (UTF-8).</summary>
    public byte[] Raw { get; }

    public JsonElement Root => _root;

    public static async Task<JsonRequest> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        byte[] raw;
        try
        {
            using var buffer = new MemoryStream();
            await request.Body.CopyToAsync(buffer, ct);
            raw = buffer.ToArray();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new ApiFailure(StatusCodes.Status413PayloadTooLarge, "The request body is larger than the server accepts.");
        }
        return Parse(raw);
    }

    public static JsonRequest Parse(byte[] raw)
    {
        if (raw.Length == 0)
            throw ApiFailure.BadRequest("The request body is empty; a JSON object was expected.");
        try
        {
            using var document = JsonDocument.Parse(raw, new JsonDocumentOptions { MaxDepth = 64 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw ApiFailure.BadRequest($"The request body is a JSON {Describe(document.RootElement.ValueKind)}; a JSON object was expected.");
            JsonText.RequireReadable(document.RootElement);
            return new JsonRequest(document.RootElement.Clone(), raw, "");
        }
        catch (JsonException e)
        {
            throw ApiFailure.BadRequest($"The request body is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}).");
        }
    }

    /// <summary>An object inside the body; failures of its members name them by <paramref name="path"/> and their own name.</summary>
    public static JsonRequest Wrap(JsonElement element, string path) =>
        element.ValueKind == JsonValueKind.Object
            ? new JsonRequest(element, [], path)
            : throw ApiFailure.BadRequest($"Member '{path}' must be a JSON object.");

    /// <summary>The path of member <paramref name="name"/> inside the body.</summary>
    public string PathOf(string name) => _path.Length == 0 ? name : _path + "." + name;

    public bool TryGet(string name, out JsonElement value)
    {
        foreach (var property in _root.EnumerateObject())
        {
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                value = property.Value;
                return true;
            }
        }
        value = default;
        return false;
    }

    public bool Has(string name) => TryGet(name, out var value) && value.ValueKind != JsonValueKind.Null;

    public JsonElement Require(string name) =>
        TryGet(name, out var value) ? value : throw ApiFailure.BadRequest($"Member '{PathOf(name)}' is missing.");

    public int RequireInt(string name) => AsInt(Require(name), PathOf(name));

    public int OptionalInt(string name, int fallback = 0) =>
        TryGet(name, out var value) && value.ValueKind != JsonValueKind.Null ? AsInt(value, PathOf(name)) : fallback;

    public long RequireLong(string name) => AsLong(Require(name), PathOf(name));

    public long OptionalLong(string name, long fallback = 0) =>
        TryGet(name, out var value) && value.ValueKind != JsonValueKind.Null ? AsLong(value, PathOf(name)) : fallback;

    /// <summary>A time in milliseconds since 1970 (UTC), from 0 to <see cref="LatestTime"/>.</summary>
    public long RequireTime(string name)
    {
        var ms = RequireLong(name);
        return ms is >= 0 and <= LatestTime
            ? ms
            : throw ApiFailure.BadRequest($"Member '{PathOf(name)}' must be a time in milliseconds since 1970, from 0 to {LatestTime}, not {ms}.");
    }

    public double RequireDouble(string name)
    {
        var value = Require(name);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d) || !double.IsFinite(d))
            throw ApiFailure.BadRequest($"Member '{PathOf(name)}' must be a number, not {DescribeValue(value)}.");
        return d;
    }

    /// <summary>A text member, at most as long as <see cref="TextLimits"/> allows for its name.</summary>
    public string RequireString(string name) => AsText(Require(name), name);

    /// <summary>A text member or null (missing or null), at most as long as <see cref="TextLimits"/> allows for its name.</summary>
    public string? OptionalString(string name) =>
        TryGet(name, out var value) && value.ValueKind != JsonValueKind.Null ? AsText(value, name) : null;

    private string AsText(JsonElement value, string name)
    {
        if (value.ValueKind != JsonValueKind.String)
            throw ApiFailure.BadRequest($"Member '{PathOf(name)}' must be a text, not {DescribeValue(value)}.");
        var text = value.GetString()!;
        var limit = TextLimits.For(name);
        return text.Length <= limit
            ? text
            : throw ApiFailure.BadRequest($"Member '{PathOf(name)}' holds {text.Length} characters; at most {limit} are accepted.");
    }

    public bool OptionalBool(string name)
    {
        if (!TryGet(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return false;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw ApiFailure.BadRequest($"Member '{PathOf(name)}' must be true or false, not {DescribeValue(value)}."),
        };
    }

    /// <summary>An array member; a missing or null member reads as an empty array when <paramref name="required"/> is false.</summary>
    public IReadOnlyList<JsonElement> Array(string name, bool required)
    {
        if (!TryGet(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return required ? throw ApiFailure.BadRequest($"Member '{PathOf(name)}' is missing.") : [];
        return value.ValueKind == JsonValueKind.Array
            ? value.EnumerateArray().ToList()
            : throw ApiFailure.BadRequest($"Member '{PathOf(name)}' must be an array, not {DescribeValue(value)}.");
    }

    public static int AsInt(JsonElement value, string name) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)
            ? i
            : throw ApiFailure.BadRequest($"Member '{name}' must be a whole number (32-bit), not {DescribeValue(value)}.");

    public static long AsLong(JsonElement value, string name) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l)
            ? l
            : throw ApiFailure.BadRequest($"Member '{name}' must be a whole number (64-bit), not {DescribeValue(value)}.");

    private static string DescribeValue(JsonElement value) => value.ValueKind switch
    {
        // A number is quoted as sent, cut short: a refused number may be thousands of digits long.
        JsonValueKind.Number => $"the number {(value.GetRawText() is { Length: > 40 } digits ? digits[..40] + "..." : value.GetRawText())}",
        JsonValueKind.Null => "null",
        _ => "a " + Describe(value.ValueKind),
    };

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
