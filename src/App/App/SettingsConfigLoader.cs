/*
 * Turns the text of a settings file into a SettingsConfig by walking a parsed JSON tree. Load
 * finds the section and hands it to ReadSettings, which passes each known member to a typed
 * reader; ReadEnvironment and ReadBuildConfig do the same for nested objects. The readers carry a
 * path such as $.availableEnvs[1].name, so that Expect and Malformed can say where a value has the
 * wrong form. A member missing from the file keeps the value a newly made config object has, while
 * a known member that is present but null is an error.
 */
using System.Text.Json;

namespace PanelDiary.App;

/// <summary>
/// Reads the <see cref="SettingsConfig"/> (environments, build configuration) from the "Settings" section
/// of the app's settings file. The section is read member by member from the parsed document (names in
/// any case, unknown members ignored, comments and trailing commas allowed): the program reads it before
/// its window opens, and the serializer's reflection path cost that some 25 ms on its first use.
/// </summary>
public static class SettingsConfigLoader
{
    public const string SectionName = "Settings";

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
            // EnumerateObject throws InvalidOperationException on a root such as [] or 5, which
            // the catch below does not translate.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("The settings file must hold a JSON object");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                // The first match in file order wins: with both "Settings" and "settings" present,
                // the later one is not read. Inside the section it is the reverse, as a later
                // duplicate member overwrites the earlier value.
                if (!string.Equals(property.Name, SectionName, StringComparison.OrdinalIgnoreCase)) continue;
                if (property.Value.ValueKind == JsonValueKind.Null) throw new InvalidDataException($"The \"{SectionName}\" section is null");
                // The document is disposed on return, so the result must hold no JsonElement; the
                // readers copy out strings, numbers and filled lists.
                return ReadSettings(property.Value);
            }
            throw new InvalidDataException($"The settings file has no \"{SectionName}\" section");
        }
        catch (JsonException e)
        {
            // Only parse errors need wrapping. The InvalidDataExceptions thrown above and by the
            // readers pass this catch unchanged.
            throw new InvalidDataException($"The \"{SectionName}\" section of the settings file is malformed: {e.Message}", e);
        }
    }

    private static SettingsConfig ReadSettings(JsonElement section)
    {
        Expect(section, JsonValueKind.Object, "$");
        // Each local starts from the default and is overwritten only if its member occurs, so an
        // empty section {} yields the defaults.
        var defaults = new SettingsConfig();
        var envs = defaults.availableEnvs;
        var isEnvironmentSpecific = defaults.IsEnvironmentSpecific;
        var selectedEnv = defaults.SelectedEnv;
        var buildConfig = defaults.BuildConfig;
        var radius = defaults.LocationThresholdRadius;
        var occasionHours = defaults.TimeThresholdForOccasion;
        foreach (var member in section.EnumerateObject())
        {
            // The name is kept as the file spells it, so the message points at text that can be
            // searched for there.
            var path = "$." + member.Name;
            var value = member.Value;
            if (Is(member, nameof(SettingsConfig.availableEnvs))) envs = ReadList(value, path, ReadEnvironment);
            else if (Is(member, nameof(SettingsConfig.IsEnvironmentSpecific))) isEnvironmentSpecific = ReadBool(value, path);
            else if (Is(member, nameof(SettingsConfig.SelectedEnv))) selectedEnv = ReadInt(value, path);
            else if (Is(member, nameof(SettingsConfig.BuildConfig))) buildConfig = ReadBuildConfig(value, path);
            else if (Is(member, nameof(SettingsConfig.LocationThresholdRadius))) radius = ReadFloat(value, path);
            else if (Is(member, nameof(SettingsConfig.TimeThresholdForOccasion))) occasionHours = ReadInt(value, path);
        }
        return new SettingsConfig
        {
            availableEnvs = envs,
            IsEnvironmentSpecific = isEnvironmentSpecific,
            SelectedEnv = selectedEnv,
            BuildConfig = buildConfig,
            LocationThresholdRadius = radius,
            TimeThresholdForOccasion = occasionHours,
        };
    }

    private static AvailableEnvs ReadEnvironment(JsonElement value, string path)
    {
        Expect(value, JsonValueKind.Object, path);
        var defaults = new AvailableEnvs();
        var (name, baseUrl) = (defaults.name, defaults.baseURL);
        foreach (var member in value.EnumerateObject())
        {
            if (Is(member, nameof(AvailableEnvs.name))) name = ReadString(member.Value, path + "." + member.Name);
            else if (Is(member, nameof(AvailableEnvs.baseURL))) baseUrl = ReadString(member.Value, path + "." + member.Name);
        }
        return new AvailableEnvs { name = name, baseURL = baseUrl };
    }

    /// <summary>
    /// A BuildConfig in the file replaces the default one as a whole: members it leaves out come
    /// from a new BuildConfig, not from the one a new SettingsConfig holds.
    /// </summary>
    private static BuildConfig ReadBuildConfig(JsonElement value, string path)
    {
        Expect(value, JsonValueKind.Object, path);
        var defaults = new BuildConfig();
        var production = defaults.IsProductionBuild;
        var (internalVersion, androidVersion, iosVersion) = (defaults.internalAppVersion, defaults.AndroidVersion, defaults.iOSVersion);
        var reminders = defaults.reminders;
        foreach (var member in value.EnumerateObject())
        {
            var at = path + "." + member.Name;
            if (Is(member, nameof(BuildConfig.IsProductionBuild))) production = ReadBool(member.Value, at);
            else if (Is(member, nameof(BuildConfig.internalAppVersion))) internalVersion = ReadString(member.Value, at);
            else if (Is(member, nameof(BuildConfig.AndroidVersion))) androidVersion = ReadString(member.Value, at);
            else if (Is(member, nameof(BuildConfig.iOSVersion))) iosVersion = ReadString(member.Value, at);
            else if (Is(member, nameof(BuildConfig.reminders))) reminders = ReadList(member.Value, at, ReadString);
        }
        return new BuildConfig
        {
            IsProductionBuild = production,
            internalAppVersion = internalVersion,
            AndroidVersion = androidVersion,
            iOSVersion = iosVersion,
            reminders = reminders,
        };
    }

    private static bool Is(JsonProperty member, string name) => string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Fills the list at once; a lazy sequence would read the elements after Load has disposed the
    /// document. An empty array gives an empty list, and one bad item fails the whole load, with
    /// its zero-based index in the path.
    /// </summary>
    private static IReadOnlyList<T> ReadList<T>(JsonElement value, string path, Func<JsonElement, string, T> read)
    {
        Expect(value, JsonValueKind.Array, path);
        var items = new List<T>(value.GetArrayLength());
        var i = 0;
        foreach (var item in value.EnumerateArray()) items.Add(read(item, $"{path}[{i++}]"));
        return items;
    }

    private static string ReadString(JsonElement value, string path)
    {
        Expect(value, JsonValueKind.String, path);
        return value.GetString()!;
    }

    private static bool ReadBool(JsonElement value, string path) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Malformed(path, "true or false", value),
    };

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. It returns
    /// false for 2.5 and for 3000000000, which is beyond int, so both are reported as malformed;
    /// the text "5" is not converted either.
    /// </summary>
    private static int ReadInt(JsonElement value, string path) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : throw Malformed(path, "a whole number", value);

    /// <summary>
    /// A number too large for float, such as 1e40, can be parsed as infinity with a true result, so
    /// IsFinite is what rejects it.
    /// </summary>
    private static float ReadFloat(JsonElement value, string path) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Malformed(path, "a number", value);

    private static void Expect(JsonElement value, JsonValueKind kind, string path)
    {
        if (value.ValueKind == kind) return;
        // Callers pass only Object, Array or String, so the last arm stands for String; another
        // kind would need an arm of its own.
        throw Malformed(path, kind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            _ => "a text",
        }, value);
    }

    private static InvalidDataException Malformed(string path, string expected, JsonElement found) =>
        new($"The \"{SectionName}\" section of the settings file is malformed at {path}: expected {expected}, found {Shown(found)}");

    /// <summary>
    /// Texts are put in quotes so that "5" and 5 can be told apart in the message; numbers, true
    /// and false appear as written in the file.
    /// </summary>
    private static string Shown(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "the text \"" + value.GetString() + "\"",
        _ => value.GetRawText(),
    };
}
