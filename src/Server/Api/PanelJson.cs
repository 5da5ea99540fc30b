using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace PanelDiary.Server.Api;

/// <summary>
/// The one JSON convention of the service: compact, lower camel case member names in declaration order,
/// case-insensitive reading, enums as numbers, numbers never read from strings. Types are resolved by
/// <see cref="PanelJsonContext"/> alone.
/// </summary>
internal static class PanelJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.Strict,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        WriteIndented = false,
        // Replies are application/json only, so HTML-sensitive characters need no escaping; texts stay readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The metadata bound to <see cref="Options"/> (the context becomes their resolver and makes them read-only).</summary>
    public static readonly PanelJsonContext Context = new(Options);

    /// <summary>The metadata of <typeparamref name="T"/>; a type the context does not list is a programming error.</summary>
    public static JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));
}
