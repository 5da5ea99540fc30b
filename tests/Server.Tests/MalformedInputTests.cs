/*
 * Sends each catalogued call altered bodies, addresses and verbs, and checks the replies. The body
 * and address tests collect faults in a list and assert once at the end, so one run names all the
 * failing variants of a call. Altered bodies are made by parsing the valid one, putting Marker
 * where the change belongs and letting Splice swap the marker for raw bytes, which may be ones no
 * JSON writer would produce. Members are named by path strings from MemberPaths, which Find
 * resolves by position in Descendants, so both walks have to visit nodes in the same order.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace PanelDiary.Server.Tests;

/// <summary>
/// Every call of the catalogue, sent malformed input built from its valid request by a fixed table of
/// changes: whole bodies that are not a JSON object, and each member of the body (at any depth) replaced
/// by unreadable text, numbers out of range, values of the wrong type, null, or left out; a member name
/// that is not text; each path and query value replaced by what is not an id. No reply may be a 5xx,
/// carry a stack trace, or be anything but the envelope with a JSON content type.
/// </summary>
public abstract class MalformedInputTests(ServerFixture fixture)
{
    /// <summary>
    /// Must not occur in a valid body, and must consist of ASCII characters that the JSON writer
    /// leaves unescaped, or Splice would not find it in the written text.
    /// </summary>
    private const string Marker = "@@MUTANT@@";

    /// <summary>Texts the JSON reader accepts between quotes but that cannot be read as text.</summary>
    private static readonly (string What, byte[] Json)[] _unreadableTexts =
    [
        ("a lone high surrogate escape", Ascii("\"x\\ud800y\"")),
        ("a lone low surrogate escape", Ascii("\"\\udc00\"")),
        ("a high surrogate escape before a letter", Ascii("\"\\ud83d\\u0041\"")),
        ("a byte 0xFF", Quoted(0xFF)),
        ("a cut-off two-byte sequence", Quoted(0xC3)),
        ("an encoded surrogate", Quoted(0xED, 0xA0, 0x80)),
        ("an overlong slash", Quoted(0xC0, 0xAF)),
    ];

    /// <summary>Readable values of every kind that are wrong, out of range or surprising somewhere.</summary>
    private static readonly (string What, string Json)[] _oddValues =
    [
        ("a number beyond double", "1e400"),
        ("a negative number beyond double", "-1e400"),
        ("a 26-digit number", "99999999999999999999999999"),
        ("a 10-digit id beyond 32 bits", "9999999999"),
        ("one past the largest 32-bit id", "2147483648"),
        ("one below the smallest 32-bit number", "-2147483649"),
        ("the largest 64-bit number", "9223372036854775807"),
        ("minus one", "-1"),
        ("a fraction", "0.5"),
        ("an exponent", "1E2"),
        ("true", "true"),
        ("null", "null"),
        ("an empty object", "{}"),
        ("an empty array", "[]"),
        ("an array of null", "[null]"),
        ("an array of an empty object", "[{}]"),
        ("an array of a huge number", "[1e400]"),
        ("a text", "\"text\""),
        ("an empty text", "\"\""),
        ("a text of digits", "\"101\""),
        ("a text with NUL", "\"a\\u0000b\""),
        ("a text of 5,000 letters", "\"" + new string('a', 5000) + "\""),
        ("a deep array", new string('[', 100) + new string(']', 100)),
    ];

    /// <summary>
    /// Several of these are valid JSON and still have to be refused, because a body must be an
    /// object. The last one nests 100 objects, beyond the 64 levels System.Text.Json reads by
    /// default.
    /// </summary>
    private static readonly (string What, byte[] Body)[] _brokenBodies =
    [
        ("an empty body", []),
        ("plain text", Ascii("not json")),
        ("an HTML page", Ascii("<html><body>hello</body></html>")),
        ("a form", Ascii("email=demo%40paneldiary.dev&password=x")),
        ("a JSON array", Ascii("[]")),
        ("JSON null", Ascii("null")),
        ("a JSON number", Ascii("42")),
        ("a JSON text", Ascii("\"{}\"")),
        ("an open brace", Ascii("{")),
        ("a trailing comma", Ascii("{\"a\":1,}")),
        ("two objects", Ascii("{}{}")),
        ("a single-quoted member", Ascii("{'email':'x'}")),
        ("bytes that are not UTF-8", [0xFF, 0xFE, 0x00, 0x7B]),
        ("NUL bytes", [0x00, 0x00, 0x00, 0x00]),
        ("an object nested too deep", Ascii(string.Concat(Enumerable.Repeat("{\"a\":", 100)) + "1" + new string('}', 100))),
    ];

    /// <summary>Path and query values that are not ids, written into the address as sent.</summary>
    private static readonly string[] _badAddressValues =
    [
        "9999999999", "2147483648", "99999999999999999999", "-1", "+1", "1.5", "1e3", "0x10", "abc", "%20", "1%201",
        "%ED%A0%80", "%FF", "%C3%28", "%00", "%EF%BC%91", "%E2%80%AE1", new string('9', 1000),
    ];

    private static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    /// <summary>
    /// Quoted(0xFF) gives the bytes 22 78 FF 22. For 0xC3 the closing quote stands where the
    /// continuation byte should be, which is what cuts the sequence off.
    /// </summary>
    private static byte[] Quoted(params byte[] bytes) => [(byte)'"', (byte)'x', .. bytes, (byte)'"'];

    public static TheoryData<string> BodyCalls => ApiCall.Names(c => c.Body is not null);

    public static TheoryData<string> AddressCalls => ApiCall.Names(c => c.Values.Count > 0);

    public static TheoryData<string> AllCalls => ApiCall.Names(_ => true);

    [Theory]
    [MemberData(nameof(BodyCalls))]
    public async Task BrokenBodiesAreRefusedWith400(string name)
    {
        var call = ApiCall.Named(name);
        // The body must be longer than two bytes, or the cut at 2 would leave it whole. For 30
        // bytes the cuts fall at 1, 2, 10, 15, 28 and 29; Distinct drops those that coincide in a
        // short body.
        var valid = Encoding.UTF8.GetBytes(call.Body!);
        // Every strict prefix of a compact object is incomplete JSON: cut the valid body at a fixed set of places.
        var cuts = new[] { 1, 2, valid.Length / 3, valid.Length / 2, valid.Length - 2, valid.Length - 1 }
            .Distinct().Select(n => ($"the valid body cut to {n} bytes", valid[..n]));
        var faults = new List<string>();
        foreach (var (what, body) in _brokenBodies.Concat(cuts))
        {
            var reply = await fixture.SendRawAsync(call.Method, call.PathWith(), body);
            // The envelope is judged first and the status only if the envelope has no fault, so a
            // reply adds at most one line to the list.
            var fault = reply.EnvelopeFault() ?? (reply.Status == HttpStatusCode.BadRequest ? null : "not a 400");
            if (fault is not null)
                faults.Add($"{what}: {fault} ({reply})");
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Theory]
    [MemberData(nameof(BodyCalls))]
    public async Task EveryMemberWithUnreadableTextIsRefusedByName(string name)
    {
        var call = ApiCall.Named(name);
        var faults = new List<string>();
        foreach (var path in MemberPaths(call.Body!))
        {
            foreach (var (what, json) in _unreadableTexts)
            {
                // Replace starts from the valid body each time, so exactly one member is wrong in
                // each request and the message can be held to that member's path.
                var reply = await fixture.SendRawAsync(call.Method, call.PathWith(), Replace(call.Body!, path, json));
                // Comparing with "!= true" also counts a reply without a message as a fault. The
                // path has to appear in the form MemberPaths builds, such as 'a[0].b'.
                var fault = reply.EnvelopeFault()
                    ?? (reply.Status != HttpStatusCode.BadRequest ? "not a 400"
                        : reply.Message?.Contains($"Member '{path}' is not valid text", StringComparison.Ordinal) != true ? "a message that does not name the member" : null);
                if (fault is not null)
                    faults.Add($"{path} = {what}: {fault} ({reply})");
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Theory]
    [MemberData(nameof(BodyCalls))]
    public async Task EveryMemberNameThatIsNotTextIsRefused(string name)
    {
        var call = ApiCall.Named(name);
        var faults = new List<string>();
        // The bad name is added to one object at a time, starting with the body itself, so nested
        // objects are covered as well as the outermost one.
        foreach (var objectPath in ObjectPaths(call.Body!))
        {
            foreach (var (what, json) in _unreadableTexts)
            {
                var reply = await fixture.SendRawAsync(call.Method, call.PathWith(), AddMember(call.Body!, objectPath, json));
                var fault = reply.EnvelopeFault()
                    ?? (reply.Status != HttpStatusCode.BadRequest ? "not a 400"
                        : reply.Message?.Contains("member name", StringComparison.Ordinal) != true ? "a message that does not say a member name is wrong" : null);
                if (fault is not null)
                    faults.Add($"a member name in '{objectPath}' = {what}: {fault} ({reply})");
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Theory]
    [MemberData(nameof(BodyCalls))]
    public async Task OddOrMissingMembersNeverBreakTheEnvelope(string name)
    {
        var call = ApiCall.Named(name);
        var faults = new List<string>();
        foreach (var path in MemberPaths(call.Body!))
        {
            // Each body differs from the valid one in a single place: one value replaced, or one
            // member or item left out.
            var bodies = _oddValues.Select(v => (v.What, Body: Replace(call.Body!, path, Encoding.UTF8.GetBytes(v.Json))))
                .Append(("left out", Remove(call.Body!, path)));
            foreach (var (what, body) in bodies)
            {
                var reply = await fixture.SendRawAsync(call.Method, call.PathWith(), body);
                // The status is not compared here, since a value that is odd for one member may be
                // valid for another; only the envelope has to hold.
                if (reply.EnvelopeFault() is { } fault)
                    faults.Add($"{path} = {what}: {fault} ({reply})");
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Theory]
    [MemberData(nameof(AddressCalls))]
    public async Task OddPathAndQueryValuesNeverBreakTheEnvelope(string name)
    {
        var call = ApiCall.Named(name);
        var faults = new List<string>();
        foreach (var value in call.Values.Keys)
        {
            // Long values are shortened for the failure message only. "%00" is short enough to
            // stay whole, which the comparison below relies on.
            var paths = _badAddressValues.Select(v => (What: v.Length > 20 ? v[..20] + "..." : v, Path: call.PathWith(new Dictionary<string, string> { [value] = v })));
            // Only a query value can be left out, emptied or repeated and still reach the same
            // route; doing that to a path segment would change the path. The repeat can start with
            // "&" because the address already has a query.
            if (call.Query.Contains(value))
            {
                paths = paths.Append(("left out", call.PathWith(dropped: value)))
                    .Append(("empty", call.PathWith(new Dictionary<string, string> { [value] = "" })))
                    .Append(("given twice", call.PathWith() + "&" + value + "=" + call.Values[value]));
            }
            foreach (var (what, path) in paths)
            {
                var reply = await fixture.SendRawAsync(call.Method, path, null);
                // An odd value may still be answered with 200, unless it stands for one of the ids
                // named in IsId: there an OK means that something which is not an id was taken for
                // one.
                var fault = what == "%00" && !call.Query.Contains(value)
                    // Kestrel refuses a NUL in the path itself, before any of the service's code runs: a bare 400.
                    ? (reply.Status == HttpStatusCode.BadRequest && reply.Text.Length == 0 ? null : "not a bare 400")
                    : reply.EnvelopeFault() ?? (reply.Status == HttpStatusCode.OK && IsId(value) ? "accepted" : null);
                if (fault is not null)
                    faults.Add($"{value} = {what}: {fault} ({reply})");
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Theory]
    [MemberData(nameof(AllCalls))]
    public async Task TheWrongVerbGetsAnEnvelope(string name)
    {
        var call = ApiCall.Named(name);
        var other = call.Method == HttpMethod.Get ? HttpMethod.Post : HttpMethod.Get;
        // A POST gets an object as its body, so that a missing body cannot be the reason for the
        // refusal; the exact 405 below shows that the verb was.
        var reply = await fixture.SendRawAsync(other, call.PathWith(), other == HttpMethod.Post ? Ascii("{}") : null);
        Assert.Null(reply.EnvelopeFault());
        Assert.Equal(HttpStatusCode.MethodNotAllowed, reply.Status);
    }

    /// <summary>
    /// Names of the values for which a malformed, missing or repeated entry must not be answered
    /// with OK.
    /// </summary>
    private static bool IsId(string value) => value is "projectId" or "respondentId";

    /// <summary>The path of every member and array item of a body, in the form failure messages use ("a[0].b").</summary>
    private static List<string> MemberPaths(string body)
    {
        var paths = new List<string>();
        // Adds a path before going below it: {"a":[{"b":1}]} gives "a", "a[0]", "a[0].b". Dots and
        // brackets inside member names are not escaped, so names containing them would make paths
        // ambiguous.
        void Walk(JsonNode node, string path)
        {
            if (node is JsonObject o)
            {
                foreach (var (key, value) in o)
                {
                    var child = path.Length == 0 ? key : path + "." + key;
                    paths.Add(child);
                    Walk(value!, child);
                }
            }
            else if (node is JsonArray a)
            {
                for (var i = 0; i < a.Count; i++)
                {
                    paths.Add($"{path}[{i}]");
                    Walk(a[i]!, $"{path}[{i}]");
                }
            }
        }
        Walk(JsonNode.Parse(body)!, "");
        return paths;
    }

    /// <summary>
    /// The places where AddMember can put a member: the empty path for the body, then each path
    /// whose node is an object.
    /// </summary>
    private static List<string> ObjectPaths(string body)
    {
        var root = JsonNode.Parse(body)!;
        return [""/* the body itself */, .. MemberPaths(body).Where(p => Find(root, p) is JsonObject)];
    }

    /// <summary>
    /// The index of the path in MemberPaths is the index of the node in Descendants: in
    /// {"a":[{"b":1}]} the path "a[0].b" has index 2 and so picks the third node. A JSON null comes
    /// back as a null reference, which Replace and Remove cannot work on, so the bodies given to
    /// them must not hold one.
    /// </summary>
    private static JsonNode Find(JsonNode root, string path) =>
        path.Length == 0 ? root : MemberPaths(root.ToJsonString()).IndexOf(path) is var index and >= 0
            ? Descendants(root).ElementAt(index)
            : throw new ArgumentException($"No member '{path}'.");

    // Members and items in the same order as MemberPaths lists their paths.
    private static IEnumerable<JsonNode> Descendants(JsonNode node)
    {
        // Plain values and null have no children, so the recursion ends there.
        IEnumerable<JsonNode?> children = node switch
        {
            JsonObject o => o.Select(p => p.Value),
            JsonArray a => a,
            _ => [],
        };
        foreach (var child in children)
        {
            // The child comes before what lies below it, as in MemberPaths; the other way round
            // Find would return the wrong nodes.
            yield return child!;
            foreach (var below in Descendants(child!))
                yield return below;
        }
    }

    /// <summary>The body with the value at <paramref name="path"/> replaced by raw JSON bytes.</summary>
    private static byte[] Replace(string body, string path, byte[] json)
    {
        // The tree is parsed anew for each call, so changing it leaves the caller's text as it
        // was. The path must name a member or item, since the root has no parent to be replaced
        // in.
        var root = JsonNode.Parse(body)!;
        Find(root, path).ReplaceWith(Marker);
        return Splice(root, "\"" + Marker + "\"", json);
    }

    /// <summary>The body with a member named by raw JSON bytes added to the object at <paramref name="path"/>.</summary>
    private static byte[] AddMember(string body, string path, byte[] name)
    {
        var root = JsonNode.Parse(body)!;
        ((JsonObject)Find(root, path))[Marker] = 1;
        return Splice(root, "\"" + Marker + "\"", name);
    }

    private static byte[] Remove(string body, string path)
    {
        var root = JsonNode.Parse(body)!;
        var node = Find(root, path);
        // A member is removed by name and an array item by index; later items then move up, so the
        // array gets shorter and keeps no gap.
        if (node.Parent is JsonObject o)
            o.Remove(node.GetPropertyName());
        else
            ((JsonArray)node.Parent!).RemoveAt(node.GetElementIndex());
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>
    /// Works on bytes because the replacement need not be valid UTF-8 and could not pass through a
    /// string unchanged. The first match alone is replaced, and marker.Length counts characters,
    /// which equals the byte count only while the marker is ASCII.
    /// </summary>
    private static byte[] Splice(JsonNode root, string marker, byte[] replacement)
    {
        var text = Encoding.UTF8.GetBytes(root.ToJsonString());
        var at = text.AsSpan().IndexOf(Encoding.UTF8.GetBytes(marker));
        return [.. text[..at], .. replacement, .. text[(at + marker.Length)..]];
    }
}

/// <summary>
/// xUnit does not run the abstract class itself; each sealed class runs the inherited tests with a
/// fixture of its own.
/// </summary>
public sealed class MalformedInputTestsOnSqlite(ServerFixture fixture) : MalformedInputTests(fixture), IClassFixture<ServerFixture>;

public sealed class MalformedInputTestsOnPostgres(PostgresServerFixture fixture) : MalformedInputTests(fixture), IClassFixture<PostgresServerFixture>;
