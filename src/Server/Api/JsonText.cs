using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Unicode;

namespace PanelDiary.Server.Api;

/// <summary>
/// Checks that every text of a parsed body, member names included, can be read as text: the JSON reader
/// accepts an unpaired surrogate escape ("\ud800") and bytes that are not UTF-8 inside quotes, and only
/// reading the value would fail. A body holding one is refused with a message naming the member.
/// </summary>
internal static class JsonText
{
    private const string Why = "it holds an unpaired surrogate (\\ud800 to \\udfff) or bytes that are not UTF-8";

    // One step of the path to the value being looked at: a member (by its property) or an array index.
    private readonly record struct Step(JsonProperty Property, int Index);

    public static void RequireReadable(JsonElement root)
    {
        var path = new List<Step>();
        Walk(root, path);
    }

    private static void Walk(JsonElement element, List<Step> path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    var name = JsonMarshal.GetRawUtf8PropertyName(property);
                    if (!IsReadable(name, property, default))
                        throw ApiFailure.BadRequest(path.Count == 0
                            ? $"A member name of the request body is not valid text: {Why}."
                            : $"A member name inside '{PathOf(path)}' is not valid text: {Why}.");
                    path.Add(new Step(property, -1));
                    Walk(property.Value, path);
                    path.RemoveAt(path.Count - 1);
                }
                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    path.Add(new Step(default, index++));
                    Walk(item, path);
                    path.RemoveAt(path.Count - 1);
                }
                break;
            case JsonValueKind.String:
                var raw = JsonMarshal.GetRawUtf8Value(element);
                if (!IsReadable(raw[1..^1], default, element))
                    throw ApiFailure.BadRequest($"Member '{PathOf(path)}' is not valid text: {Why}.");
                break;
        }
    }

    /// <summary>
    /// Raw text without escapes is readable when it is UTF-8; escaped text is decoded once to find out, which
    /// is the only way the reader tells an unpaired surrogate escape.
    /// </summary>
    private static bool IsReadable(ReadOnlySpan<byte> raw, JsonProperty property, JsonElement value)
    {
        if (raw.IndexOf((byte)'\\') < 0)
            return Utf8.IsValid(raw);
        try
        {
            _ = value.ValueKind == JsonValueKind.String ? value.GetString() : property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static string PathOf(List<Step> path)
    {
        var text = new System.Text.StringBuilder();
        foreach (var step in path)
        {
            if (step.Index >= 0)
                text.Append('[').Append(step.Index).Append(']');
            else
                text.Append(text.Length == 0 ? "" : ".").Append(step.Property.Name);
        }
        return text.ToString();
    }
}
