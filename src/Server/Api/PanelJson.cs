using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PanelDiary.Server.Api;

/// <summary>
/// The one JSON convention of the service: compact, lower camel case member names in declaration order,
/// case-insensitive reading, enums as numbers, numbers never read from strings.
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

    static PanelJson() => Options.MakeReadOnly(populateMissingResolver: true);
}
