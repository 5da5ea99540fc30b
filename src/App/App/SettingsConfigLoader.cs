using System.Text.Json;

namespace PanelDiary.App;

/// <summary>Reads the <see cref="SettingsConfig"/> (environments, build configuration) from the "Settings" section of the app's settings file.</summary>
public static class SettingsConfigLoader
{
    public const string SectionName = "Settings";

    private static readonly JsonSerializerOptions _options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <exception cref="InvalidDataException">The text is not JSON, has no section, or a value has the wrong form.</exception>
    public static SettingsConfig Load(string settingsJson)
    {
        try
        {
            using var document = JsonDocument.Parse(settingsJson, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("The settings file must hold a JSON object");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!string.Equals(property.Name, SectionName, StringComparison.OrdinalIgnoreCase)) continue;
                return property.Value.Deserialize<SettingsConfig>(_options)
                       ?? throw new InvalidDataException($"The \"{SectionName}\" section is null");
            }
            throw new InvalidDataException($"The settings file has no \"{SectionName}\" section");
        }
        catch (JsonException e)
        {
            var where = string.IsNullOrEmpty(e.Path) ? "" : $" at {e.Path}";
            throw new InvalidDataException($"The \"{SectionName}\" section of the settings file is malformed{where}: {e.Message}", e);
        }
    }
}
