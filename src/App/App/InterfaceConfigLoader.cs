using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace PanelDiary.App;

/// <summary>Reads the <see cref="InterfaceConfig"/> from the "Interface" section of the app's settings file.</summary>
public static class InterfaceConfigLoader
{
    public const string SectionName = "Interface";

    private static readonly JsonSerializerOptions _options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new ColorJsonConverter() },
        TypeInfoResolver = InterfaceConfigJsonContext.Default,
    };

    /// <summary>Reads the section from the whole settings file's text.</summary>
    /// <exception cref="InvalidDataException">The text is not JSON, has no section, or a value has the wrong form.</exception>
    public static InterfaceConfig Load(string settingsJson)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(settingsJson, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The settings file is not valid JSON: {e.Message}", e);
        }
        using (document)
            return FromDocument(document);
    }

    /// <summary>Reads the section from a stream holding the whole settings file.</summary>
    public static InterfaceConfig Load(Stream settings)
    {
        using var reader = new StreamReader(settings);
        return Load(reader.ReadToEnd());
    }

    private static InterfaceConfig FromDocument(JsonDocument document)
    {
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("The settings file must hold a JSON object");
        JsonElement section = default;
        var found = false;
        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (string.Equals(property.Name, SectionName, StringComparison.OrdinalIgnoreCase))
            {
                section = property.Value;
                found = true;
                break;
            }
        }
        if (!found)
            throw new InvalidDataException($"The settings file has no \"{SectionName}\" section");
        try
        {
            return section.Deserialize((JsonTypeInfo<InterfaceConfig>)_options.GetTypeInfo(typeof(InterfaceConfig)))
                   ?? throw new InvalidDataException($"The \"{SectionName}\" section is null");
        }
        catch (JsonException e)
        {
            var where = string.IsNullOrEmpty(e.Path) ? "" : $" at {SectionName}{e.Path.TrimStart('$')}";
            throw new InvalidDataException($"The \"{SectionName}\" section is malformed{where}: {e.Message}", e);
        }
    }
}

/// <summary>The reader of the "Interface" section, made at build time; enumerations are read by name.</summary>
[JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(InterfaceConfig))]
internal sealed partial class InterfaceConfigJsonContext : JsonSerializerContext;
