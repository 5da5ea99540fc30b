using System.Text.Json;
using System.Text.Json.Serialization;

namespace PanelDiary.Server.Api;

/// <summary>A JSON value stored as text (written by the server itself) and sent on without re-parsing.</summary>
[JsonConverter(typeof(RawJsonConverter))]
internal sealed class RawJson(string text)
{
    public string Text { get; } = text;

    // Internal so that the compiled JSON metadata can create it.
    internal sealed class RawJsonConverter : JsonConverter<RawJson>
    {
        public override RawJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            using var document = JsonDocument.ParseValue(ref reader);
            return new RawJson(document.RootElement.GetRawText());
        }

        public override void Write(Utf8JsonWriter writer, RawJson value, JsonSerializerOptions options) =>
            writer.WriteRawValue(value.Text, skipInputValidation: true);
    }
}
