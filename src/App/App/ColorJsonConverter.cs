/*
 * Lets System.Text.Json keep colours as readable text, and turns malformed input into a
 * JsonException instead of a substitute colour.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.App;

/// <summary>Reads and writes a colour as "#RRGGBB" / "#RRGGBBAA" text.</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // A number such as 255 stops here, before GetString, which would throw
        // InvalidOperationException on it.
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"A colour must be a text such as \"#1E5EB8\", found {reader.TokenType}");
        var text = reader.GetString();
        if (!Color.TryParse(text, out var color))
            throw new JsonException($"'{text}' is not a colour (expected #RRGGBB or #RRGGBBAA)");
        return color;
    }

    /// <summary>
    /// Reading back depends on ToString giving a form TryParse accepts.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());
}
