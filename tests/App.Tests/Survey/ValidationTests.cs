/*
 * Tests Validation.Parse, which turns the validation text of a question into settings and display
 * logic, and ToText, which writes them back. Good texts are compared as JSON trees against a full
 * set of defaults with the row's differences laid over it. Bad texts must end in a FormatException
 * whose message tells the cause. The rule behind both is that missing or null parts fall back to
 * defaults, while a wrong JSON kind is refused.
 */
using System.Text.Json.Nodes;
using PanelDiary.App.Survey;

namespace PanelDiary.App.Tests.Survey;

public class ValidationTests
{
    // Every member at its default, as the parsed validation writes it.
    private const string Defaults = """
        {"settings":{"dateFormat":"","optionWithImage":false,"isMandatory":false,"others":false,"never":false,"yesOrNo":false,
         "none":false,"askIfProductNotFound":false,"isLocationRelated":false,"emojiCategory":[],"minValue":0,"maxValue":0},
         "displayLogic":{"relatedQuestionSequence":0,"relatedQuestionId":0,"relatedAnswer":[]}}
        """;

    /// <summary>
    /// A difference of {} means that the text changes nothing. Null settings, null lists and a null
    /// dateFormat therefore have to end as the defaults, not as null. Member names are
    /// case-sensitive here, so Others or NONE count as unknown and are dropped without an error.
    /// </summary>
    public static TheoryData<string, string, string> Texts => new()
    {
        // case, validation text, what differs from the defaults
        { "empty object", "{}", "{}" },
        { "settings and display logic null", """{"settings":null,"displayLogic":null}""", "{}" },
        { "lists null", """{"settings":{"emojiCategory":null,"dateFormat":null},"displayLogic":{"relatedAnswer":null}}""", "{}" },
        { "names in another case are not the members", """{"Settings":{"others":true},"settings":{"Others":true,"NONE":true},"DisplayLogic":{"relatedQuestionId":4}}""", "{}" },
        { "unknown members", """{"settings":{"others":true,"colour":"red"},"theme":{"dark":true}}""", """{"settings":{"others":true}}""" },
        { "extra options", """{"settings":{"others":true,"never":true,"none":true}}""", """{"settings":{"others":true,"never":true,"none":true}}""" },
        { "skips", """{"settings":{"askIfProductNotFound":true,"isLocationRelated":true}}""", """{"settings":{"askIfProductNotFound":true,"isLocationRelated":true}}""" },
        { "bounds and emoji", """{"settings":{"minValue":-3,"maxValue":20,"emojiCategory":[2,1]}}""", """{"settings":{"minValue":-3,"maxValue":20,"emojiCategory":[2,1]}}""" },
        { "display logic", """{"displayLogic":{"relatedQuestionSequence":12,"relatedQuestionId":2032,"relatedAnswer":["No","نعم"]}}""",
            """{"displayLogic":{"relatedQuestionSequence":12,"relatedQuestionId":2032,"relatedAnswer":["No","نعم"]}}""" },
        { "every setting", """{"settings":{"dateFormat":"dd-MM-yyyy","optionWithImage":true,"isMandatory":true,"yesOrNo":true}}""",
            """{"settings":{"dateFormat":"dd-MM-yyyy","optionWithImage":true,"isMandatory":true,"yesOrNo":true}}""" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_validation_text_reads_its_exact_member_names_and_leaves_the_rest_at_their_defaults(string @case, string text, string differences)
    {
        var expected = JsonNode.Parse(Defaults)!.AsObject();
        // Lays the row's members over the defaults. For {"settings":{"others":true}} just that one
        // value changes and the rest of the tree stays. The clone is needed because a JsonNode can
        // have only one parent, and the value still belongs to the differences tree.
        foreach (var (part, members) in JsonNode.Parse(differences)!.AsObject())
            foreach (var (name, value) in members!.AsObject())
                expected[part]![name] = value?.DeepClone();

        var validation = Validation.Parse(text);

        // DeepEquals ignores the order of object members but not of array items, and a missing
        // member counts as a difference. So ToText has to write all members, including those at
        // their defaults.
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(validation.ToText())), @case + ": " + validation.ToText());
    }

    [Fact]
    public void An_empty_object_gives_no_extra_options_no_display_logic_no_skips_and_no_bounds()
    {
        var validation = Validation.Parse("{}");

        var settings = validation.settings;
        Assert.False(settings.others || settings.none || settings.never);
        Assert.False(settings.askIfProductNotFound || settings.isLocationRelated);
        Assert.Equal((0, 0), (settings.minValue, settings.maxValue));
        Assert.Empty(settings.emojiCategory);
        // Both related numbers are 0 here, which must count as having no related question.
        Assert.False(validation.displayLogic.HasRelatedQuestion);
        Assert.Empty(validation.displayLogic.relatedAnswer);
    }

    /// <summary>
    /// A wrong kind at the root is named in the message, as in array or number. Broken JSON, or a
    /// wrong kind further down such as a string for others, gives the general wording.
    /// </summary>
    public static TheoryData<string?, string> BadTexts => new()
    {
        // validation text, what the message says
        { null, "empty" },
        { "  ", "empty" },
        { "[]", "array, not an object" },
        { "\"{}\"", "string, not an object" },
        { "7", "number, not an object" },
        { "{\"settings\":", "cannot be read" },
        { "{\"settings\":{\"others\":\"yes\"}}", "cannot be read" },
        { "{\"settings\":[]}", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_validation_text_that_is_not_a_JSON_object_of_the_right_kinds_is_refused_with_a_message(string? text, string message)
    {
        // Assert.Throws accepts this exact type only, so an exception of the JSON reader must not
        // come through unwrapped.
        var error = Assert.Throws<FormatException>(() => Validation.Parse(text));

        Assert.Contains(message, error.Message);
        // The message has to quote the refused text, except for null or blank input, where there
        // is nothing useful to quote.
        if (!string.IsNullOrWhiteSpace(text)) Assert.Contains(text, error.Message);
    }
}
