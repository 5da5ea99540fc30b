using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace PanelDiary.Server.Api;

/// <summary>
/// A JSON request body read strictly: member names match without regard to case (first match wins),
/// and a missing member or a value of the wrong type is a 400 failure that names the member.
/// </summary>
internal sealed class JsonRequest
{
    private readonly JsonElement _root;

    private JsonRequest(JsonElement root, byte[] raw)
    {
        _root = root;
        Raw = raw;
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
            return new JsonRequest(document.RootElement.Clone(), raw);
        }
        catch (JsonException e)
        {
            throw ApiFailure.BadRequest($"The request body is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}).");
        }
    }

    public static JsonRequest Wrap(JsonElement element, string path) =>
        element.ValueKind == JsonValueKind.Object
            ? new JsonRequest(element, [])
            : throw ApiFailure.BadRequest($"Member '{path}' must be a JSON object.");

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
        TryGet(name, out var value) ? value : throw ApiFailure.BadRequest($"Member '{name}' is missing.");

    public int RequireInt(string name) => AsInt(Require(name), name);

    public int OptionalInt(string name, int fallback = 0) =>
        TryGet(name, out var value) && value.ValueKind != JsonValueKind.Null ? AsInt(value, name) : fallback;

    public long RequireLong(string name) => AsLong(Require(name), name);

    public long OptionalLong(string name, long fallback = 0) =>
        TryGet(name, out var value) && value.ValueKind != JsonValueKind.Null ? AsLong(value, name) : fallback;

    public double RequireDouble(string name)
    {
        var value = Require(name);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d) || !double.IsFinite(d))
            throw ApiFailure.BadRequest($"Member '{name}' must be a number, not a {Describe(value.ValueKind)}.");
        return d;
    }

    public string RequireString(string name)
    {
        var value = Require(name);
        return value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw ApiFailure.BadRequest($"Member '{name}' must be a text, not a {Describe(value.ValueKind)}.");
    }

    public string? OptionalString(string name)
    {
        if (!TryGet(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        return value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : throw ApiFailure.BadRequest($"Member '{name}' must be a text, not a {Describe(value.ValueKind)}.");
    }

    public bool OptionalBool(string name)
    {
        if (!TryGet(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return false;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw ApiFailure.BadRequest($"Member '{name}' must be true or false, not a {Describe(value.ValueKind)}."),
        };
    }

    /// <summary>An array member; a missing or null member reads as an empty array when <paramref name="required"/> is false.</summary>
    public IReadOnlyList<JsonElement> Array(string name, bool required)
    {
        if (!TryGet(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return required ? throw ApiFailure.BadRequest($"Member '{name}' is missing.") : [];
        return value.ValueKind == JsonValueKind.Array
            ? value.EnumerateArray().ToList()
            : throw ApiFailure.BadRequest($"Member '{name}' must be an array, not a {Describe(value.ValueKind)}.");
    }

    public static int AsInt(JsonElement value, string name) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)
            ? i
            : throw ApiFailure.BadRequest($"Member '{name}' must be a whole number (32-bit), not {DescribeValue(value)}.");

    public static long AsLong(JsonElement value, string name) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l)
            ? l
            : throw ApiFailure.BadRequest($"Member '{name}' must be a whole number (64-bit), not {DescribeValue(value)}.");

    private static string DescribeValue(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number ? $"the number {value.GetRawText()}" : "a " + Describe(value.ValueKind);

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
