/*
 * Wraps a status code and body text, and parses the JSON envelope of data and status when a member
 * first needs it. Tests chain ShouldSucceed to reach the data, or end with one of the two failure
 * checks.
 */
using System.Net;
using System.Text.Json;

namespace PanelDiary.Server.Tests;

/// <summary>One HTTP reply read as the app reads it: an envelope.</summary>
public sealed class Reply(HttpStatusCode statusCode, string text)
{
    public HttpStatusCode StatusCode { get; } = statusCode;
    public string Text { get; } = text;

    /// <summary>
    /// Kept after the first parse, so repeated reads do not parse the text again.
    /// </summary>
    private JsonElement? _root;

    public JsonElement Root => _root ??= JsonDocument.Parse(Text).RootElement;
    public JsonElement Data => Root.GetProperty("data");
    public string Status => Root.GetProperty("status").GetProperty("responseStatus").GetString()!;
    public string? Message => Root.GetProperty("status").GetProperty("responseMessage").GetString();

    public Reply ShouldSucceed()
    {
        // Checked before the HTTP code, so a failure shows the server's whole reply.
        Assert.True(Status == "SUCCESS", $"Expected SUCCESS, got HTTP {(int)StatusCode}: {Text}");
        Assert.Equal(HttpStatusCode.OK, StatusCode);
        return this;
    }

    public void ShouldFail(HttpStatusCode http, string message)
    {
        Assert.True(Status != "SUCCESS", $"Expected a failure, got: {Text}");
        // A failure must still carry a data member, with the value null.
        Assert.Equal(JsonValueKind.Null, Data.ValueKind);
        Assert.Equal(message, Message);
        Assert.Equal(http, StatusCode);
    }

    public void ShouldFailWith(HttpStatusCode http, string messagePart)
    {
        Assert.True(Status != "SUCCESS", $"Expected a failure, got: {Text}");
        Assert.Equal(http, StatusCode);
        Assert.Contains(messagePart, Message);
        // Stack trace lines begin this way, so no exception trace may reach the client.
        Assert.DoesNotContain("   at ", Text);
    }
}
