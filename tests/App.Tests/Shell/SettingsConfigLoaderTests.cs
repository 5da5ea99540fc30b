/*
 * Compares SettingsConfigLoader with System.Text.Json's own reading of the same settings text.
 * Accepted inputs go through both ReferenceRead and the loader, and the two results must serialize
 * to the same JSON. Refused inputs go to the loader alone, which must throw InvalidDataException
 * with the expected place or reason in its message.
 */
using System.Text.Json;

namespace PanelDiary.App.Tests.Shell;

/// <summary>
/// The "Settings" section read member by member: for every section the serializer reads (its reflection
/// path with the loader's former options is the reference here), the loader reads the same values, the
/// defaults of absent members included; a value of the wrong form is refused with the member's path.
/// </summary>
public class SettingsConfigLoaderTests
{
    /// <summary>
    /// Property names are matched exactly by default in System.Text.Json. Without the
    /// case-insensitive option a name such as AVAILABLEENVS would be skipped, and the reference
    /// itself would hold the default.
    /// </summary>
    private static readonly JsonSerializerOptions Reference = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Each row is a label for the failure message and the text of a whole settings file. The first
    /// row reads appsettings.json from the test's output folder, so the file has to be copied
    /// there. Numbers such as a radius of -1 belong here too, because the loader must pass them on
    /// unchanged.
    /// </summary>
    public static TheoryData<string, string> Sections => new()
    {
        { "the shipped file", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json")) },
        { "one environment, the rest absent", """{ "Settings": { "availableEnvs": [ { "name": "Local" } ] } }""" },
        { "an empty section", """{ "Settings": {} }""" },
        { "names in other cases", """{ "settings": { "AVAILABLEENVS": [ { "NAME": "A", "BaseUrl": "http://a/" } ], "selectedenv": 0, "buildconfig": { "isproductionbuild": true, "REMINDERS": [] } } }""" },
        { "comments, trailing commas and unknown members", """
            { // the app's settings
              "Other": { "x": 1 },
              "Settings": {
                "availableEnvs": [ { "name": "Local", "baseURL": "http://127.0.0.1:5080/", "colour": "red" }, ],
                "Unknown": [ 1, 2, { "deep": true } ],
                /* a bound build */ "IsEnvironmentSpecific": true,
                "SelectedEnv": 0,
                "LocationThresholdRadius": 350.5,
                "TimeThresholdForOccasion": 30,
              },
            }
            """ },
        { "a member given twice: the last one counts", """{ "Settings": { "SelectedEnv": 1, "TimeThresholdForOccasion": 3, "selectedEnv": 2 } }""" },
        { "a partial build configuration", """{ "Settings": { "BuildConfig": { "AndroidVersion": "2.1", "reminders": [ "Scan", "Sync" ] } } }""" },
        { "negative and zero numbers (refused later, by the settings)", """{ "Settings": { "LocationThresholdRadius": -1, "TimeThresholdForOccasion": 0, "SelectedEnv": -3 } }""" },
    };

    [Theory]
    [MemberData(nameof(Sections))]
    public void Every_member_is_read_as_the_serializer_reads_it(string name, string json)
    {
        var expected = ReferenceRead(json);

        var config = SettingsConfigLoader.Load(json);

        // The two objects are compared as JSON text, so nested lists and objects are checked by
        // content, and a mismatch prints both readings under the row's label.
        Assert.True(JsonSerializer.Serialize(expected) == JsonSerializer.Serialize(config),
            $"{name}: read {JsonSerializer.Serialize(config)}, the serializer reads {JsonSerializer.Serialize(expected)}");
    }

    /// <summary>
    /// Paths start at the Settings section, not at the file's root, and list positions count from
    /// zero: a bad name in the second environment is at $.availableEnvs[1].name. A missing or null
    /// section, a root that is not an object and cut-off JSON get a sentence without a path. Values
    /// are not converted, so the text "1" is refused where a whole number is expected.
    /// </summary>
    [Theory]
    [InlineData("""{ "Settings": { "SelectedEnv": "1" } }""", "at $.SelectedEnv: expected a whole number, found the text \"1\"")]
    [InlineData("""{ "Settings": { "SelectedEnv": 1.5 } }""", "at $.SelectedEnv: expected a whole number, found 1.5")]
    [InlineData("""{ "Settings": { "TimeThresholdForOccasion": null } }""", "at $.TimeThresholdForOccasion: expected a whole number, found null")]
    [InlineData("""{ "Settings": { "LocationThresholdRadius": "far" } }""", "at $.LocationThresholdRadius: expected a number")]
    [InlineData("""{ "Settings": { "IsEnvironmentSpecific": "yes" } }""", "at $.IsEnvironmentSpecific: expected true or false")]
    [InlineData("""{ "Settings": { "availableEnvs": { "name": "Local" } } }""", "at $.availableEnvs: expected a list, found an object")]
    [InlineData("""{ "Settings": { "availableEnvs": null } }""", "at $.availableEnvs: expected a list, found null")]
    [InlineData("""{ "Settings": { "availableEnvs": [ { "name": "A" }, { "name": 3 } ] } }""", "at $.availableEnvs[1].name: expected a text, found 3")]
    [InlineData("""{ "Settings": { "availableEnvs": [ "Local" ] } }""", "at $.availableEnvs[0]: expected an object")]
    [InlineData("""{ "Settings": { "BuildConfig": { "reminders": [ "a", null ] } } }""", "at $.BuildConfig.reminders[1]: expected a text, found null")]
    [InlineData("""{ "Settings": { "BuildConfig": [] } }""", "at $.BuildConfig: expected an object, found a list")]
    [InlineData("""{ "Settings": [] }""", "at $: expected an object, found a list")]
    [InlineData("""{ "Settings": null }""", "The \"Settings\" section is null")]
    [InlineData("""{ "Interface": {} }""", "The settings file has no \"Settings\" section")]
    [InlineData("""[ 1 ]""", "The settings file must hold a JSON object")]
    [InlineData("""{ "Settings": { "SelectedEnv": 1 """, "The \"Settings\" section of the settings file is malformed: ")]
    public void A_value_of_the_wrong_form_is_refused_with_its_place(string json, string message)
    {
        // Assert.Throws accepts this exact type only, so a JsonException that escaped from the
        // parser on the cut-off JSON would fail the last row.
        var error = Assert.Throws<InvalidDataException>(() => SettingsConfigLoader.Load(json));

        // Only a part of the message is matched, so a row may leave out its ending, such as the
        // detail that follows "malformed: ".
        Assert.Contains(message, error.Message);
    }

    private static SettingsConfig ReferenceRead(string json)
    {
        // JsonDocument.Parse takes options of its own, so comments and trailing commas must be
        // allowed here as well as in Reference; with the defaults the commented case would throw
        // before its section was found.
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Single throws when no name matches or when two do, so a row needs exactly one such
        // section, in whatever letter case.
        var section = document.RootElement.EnumerateObject().Single(p => string.Equals(p.Name, SettingsConfigLoader.SectionName, StringComparison.OrdinalIgnoreCase));
        return section.Value.Deserialize<SettingsConfig>(Reference)!;
    }
}
