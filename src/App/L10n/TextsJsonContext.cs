using System.Text.Json.Serialization;

namespace PanelDiary.App.L10n;

/// <summary>
/// The reader of a resource text file (one JSON object of texts by key, the serializer's default options),
/// written at build time: the start reads two of them, and the serializer's reflection path would build
/// its reader at run time on first use.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class TextsJsonContext : JsonSerializerContext;
