using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace PanelDiary.App.Survey;

/// <summary>
/// A question's validation text read: its settings and its display logic. Member names are matched
/// exactly (case matters), absent members keep their defaults, and an absent or null
/// <see cref="settings"/> or <see cref="displayLogic"/> reads as an object of defaults. The text is
/// parsed at each use; nothing keeps a parsed copy.
/// </summary>
public class Validation
{
    public ValidationSettings settings = new();
    public DisplayLogic displayLogic = new();

    private static readonly JsonSerializerOptions _options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = ValidationJsonContext.Default,
    };

    /// <summary>
    /// The validation that <paramref name="text"/> holds.
    /// </summary>
    /// <exception cref="FormatException">The text is not a JSON object, or a member has a value of the wrong kind.</exception>
    public static Validation Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new FormatException("The validation text is empty; a JSON object was expected.");

        Validation? parsed;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("The validation text is a JSON " + document.RootElement.ValueKind.ToString().ToLowerInvariant()
                    + ", not an object: " + _Excerpt(text));
            parsed = document.RootElement.Deserialize((JsonTypeInfo<Validation>)_options.GetTypeInfo(typeof(Validation)));
        }
        catch (JsonException e)
        {
            throw new FormatException("The validation text cannot be read (" + e.Message + "): " + _Excerpt(text), e);
        }

        var validation = parsed ?? new Validation();
        // A member written as null reads as its default, like an absent one.
        validation.settings ??= new ValidationSettings();
        validation.displayLogic ??= new DisplayLogic();
        validation.settings.dateFormat ??= "";
        validation.settings.emojiCategory ??= new List<int>();
        validation.displayLogic.relatedAnswer ??= new List<string>();
        return validation;
    }

    /// <summary>The JSON text of this validation, every member written under its own name.</summary>
    public string ToText() => JsonSerializer.Serialize(this, (JsonTypeInfo<Validation>)_options.GetTypeInfo(typeof(Validation)));

    private static string _Excerpt(string text) => text.Length <= 80 ? text : text[..80] + "…";
}

/// <summary>The reader and writer of validation texts, made at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Validation))]
internal sealed partial class ValidationJsonContext : JsonSerializerContext;
