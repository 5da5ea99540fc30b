using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using CsCheck;

namespace PanelDiary.Testing;

/// <summary>How a <see cref="Mutation"/> changes a text.</summary>
public enum MutationKind
{
    /// <summary>Cut off at a point.</summary>
    Truncate,

    /// <summary>One character replaced with the text's first.</summary>
    Replace,

    /// <summary>A span removed.</summary>
    Delete,

    /// <summary>The text inserted at a point.</summary>
    Insert,

    /// <summary>The whole replaced with the text.</summary>
    Whole,

    /// <summary>One JSON value (the n-th in document order) replaced with the text, parsed; a body that is not JSON is truncated instead.</summary>
    JsonValue,

    /// <summary>One JSON member (the n-th) removed; a body that is not JSON is truncated instead.</summary>
    JsonDrop,
}

/// <summary>
/// A change to a reply's body or a stored file's text, as the property tests make them: <see cref="At"/> and
/// <see cref="Length"/> are per-ten-thousand of the text's length (so one case fits any text), <see cref="Text"/>
/// is what goes in. <see cref="Status"/> is an HTTP status to answer with instead of the real one (0 keeps it).
/// </summary>
public sealed record Mutation(MutationKind Kind, int At, int Length, string Text, int Status = 0)
{
    public string Apply(string original)
    {
        ArgumentNullException.ThrowIfNull(original);
        var at = (int)((long)original.Length * At / 10_000);
        var length = Math.Min(original.Length - at, (int)((long)original.Length * Length / 10_000) + 1);
        switch (Kind)
        {
            case MutationKind.Truncate:
                return original[..at];
            case MutationKind.Replace:
                return at < original.Length && Text.Length > 0 ? original[..at] + Text[0] + original[(at + 1)..] : original + Text;
            case MutationKind.Delete:
                return original.Remove(at, Math.Max(0, length));
            case MutationKind.Insert:
                return original.Insert(at, Text);
            case MutationKind.Whole:
                return Text;
            case MutationKind.JsonValue:
            case MutationKind.JsonDrop:
                JsonNode? root;
                try
                {
                    root = JsonNode.Parse(original);
                }
                catch (System.Text.Json.JsonException)
                {
                    return original[..at];
                }
                if (root == null) return Text;
                var nodes = new List<JsonNode>();
                _Collect(root, nodes);
                if (Kind == MutationKind.JsonDrop)
                {
                    var members = nodes.Where(n => n.Parent is JsonObject).ToList();
                    if (members.Count == 0) return original;
                    var member = members[(int)((long)members.Count * At / 10_001)];
                    ((JsonObject)member.Parent!).Remove(member.GetPropertyName());
                    try
                    {
                        return root.ToJsonString();
                    }
                    catch (InvalidOperationException)
                    {
                        return original[..at];
                    }
                }
                var target = nodes[(int)((long)nodes.Count * At / 10_001)];
                // The new value goes in as raw text where a placeholder was written, so it may be anything
                // the writer would refuse (a lone surrogate escape, a number out of range).
                const string placeholder = "\u0001mutation\u0001";
                var marked = JsonValue.Create(placeholder);
                if (target.Parent is JsonObject parentObject) parentObject[target.GetPropertyName()] = marked;
                else if (target.Parent is JsonArray parentArray) parentArray[target.GetElementIndex()] = marked;
                else return Text;
                try
                {
                    return root.ToJsonString().Replace(System.Text.Json.JsonSerializer.Serialize(placeholder), Text, StringComparison.Ordinal);
                }
                catch (InvalidOperationException)
                {
                    return original[..at];
                }
            default:
                throw new ArgumentOutOfRangeException(nameof(Kind), Kind, "no such mutation");
        }
    }

    private static void _Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o) if (child != null) _Collect(child, into);
                break;
            case JsonArray a:
                foreach (var child in a) if (child != null) _Collect(child, into);
                break;
        }
    }

    public override string ToString() =>
        Kind + " at " + At + "/10000" + (Kind is MutationKind.Delete ? " for " + Length : "")
        + (Kind is MutationKind.Replace or MutationKind.Insert or MutationKind.Whole or MutationKind.JsonValue ? " with " + _Shown(Text) : "")
        + (Status != 0 ? ", status " + Status : "");

    private static string _Shown(string text) => text.Length > 60 ? "\"" + text[..60] + "...\" (" + text.Length + " chars)" : "\"" + text + "\"";
}

/// <summary>The generators of the property tests: JSON values of every shape, garbage, and mutations made of them.</summary>
public static class Mutations
{
    // Member names the app's records use, so that random objects sometimes look like a reply.
    private static readonly string[] _names =
    [
        "data", "status", "responseStatus", "responseMessage", "respondentId", "sessionToken", "projectList", "projectId",
        "offlineProjectDetailsList", "project", "questionnaireList", "dairySurveyList", "adhocSurveyList", "respondentDetails",
        "languageId", "version", "points", "email", "startedAt", "triggerSurveyId", "questionnaireId", "questions", "x",
    ];

    public static readonly Gen<string> Scalar = Gen.OneOf(
        Gen.OneOf("null", "true", "false", "0", "-1", "1", "2147483648", "-2147483649", "9223372036854775808", "1e309", "0.5", "-0",
            "\"\"", "\"SUCCESS\"", "\"FAILURE\"", "\"\\ud800\"", "\"\\u0000\"", "\"2021-03-05T09:00:00\"", "\"not a date\"", "\"العربية\""),
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.String[0, 12].Select(s => System.Text.Json.JsonSerializer.Serialize(s)));

    /// <summary>Any JSON value, up to a few levels deep.</summary>
    public static readonly Gen<string> Json = Gen.Recursive<string>((depth, self) => depth >= 3
        ? Scalar
        : Gen.Frequency(
            (4, Scalar),
            (1, self.Array[0, 4].Select(items => "[" + string.Join(",", items) + "]")),
            (2, Gen.Select(Gen.OneOf(_names).Array[0, 4], self.Array[4], (keys, values) =>
                "{" + string.Join(",", keys.Select((k, i) => "\"" + k + "\":" + values[i])) + "}"))));

    /// <summary>Text that is not JSON at all, or hardly.</summary>
    public static readonly Gen<string> Garbage = Gen.OneOf(
        Gen.OneOf("", " ", "<html><body>Bad Gateway</body></html>", "{", "[", "\"", "{\"data\":", "\u0000", "\uFEFF{}", "{}{}", "nul"),
        Gen.String[0, 40],
        Gen.Char.Array[0, 20].Select(c => new string(c)));

    public static readonly Gen<Mutation> Body = Gen.Frequency(
        (1, Gen.Int[0, 9999].Select(a => new Mutation(MutationKind.Truncate, a, 0, ""))),
        (1, Gen.Select(Gen.Int[0, 9999], Gen.Char, (a, c) => new Mutation(MutationKind.Replace, a, 0, c.ToString()))),
        (1, Gen.Select(Gen.Int[0, 9999], Gen.Int[0, 500], (a, l) => new Mutation(MutationKind.Delete, a, l, ""))),
        (1, Gen.Select(Gen.Int[0, 9999], Gen.OneOf(Scalar, Garbage), (a, t) => new Mutation(MutationKind.Insert, a, 0, t))),
        (1, Gen.OneOf(Json, Garbage).Select(t => new Mutation(MutationKind.Whole, 0, 0, t))),
        (4, Gen.Select(Gen.Int[0, 9999], Json, (a, t) => new Mutation(MutationKind.JsonValue, a, 0, t))),
        (2, Gen.Int[0, 9999].Select(a => new Mutation(MutationKind.JsonDrop, a, 0, ""))));

    /// <summary>A reply's mutation: mostly its body, sometimes its status too.</summary>
    public static readonly Gen<Mutation> Reply = Gen.Select(Body, Gen.Frequency((6, Gen.Const(0)), (1, Gen.OneOf(200, 201, 204, 400, 401, 404, 500, 503))),
        (m, status) => m with { Status = status });

    /// <summary>The <paramref name="index"/>-th value of <paramref name="gen"/> for a fixed seed: the same on every run and machine.</summary>
    public static T Case<T>(Gen<T> gen, ulong seed, int index) => gen.Generate(new PCG((uint)index, seed), null, out _);
}
