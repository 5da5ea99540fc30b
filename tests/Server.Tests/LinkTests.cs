/*
 * Asks a running server for the two kinds of link it hands out, the mailed password confirmation
 * and the hosted survey, and checks which address they start with. LinksAsync registers a
 * respondent, triggers both links through SendWithHostAsync and returns them; one theory runs it
 * on a server without a configured public address, the other on a server with one. The last two
 * theories cover the option itself: how it is read from the command line and which values keep a
 * server from starting.
 */
using System.Net;

namespace PanelDiary.Server.Tests;

/// <summary>Links the server hands out point to its public address, whatever Host header a caller sends.</summary>
public class LinkTests(ServerFixture bound, PublicUrlServerFixture proxied) : IClassFixture<ServerFixture>, IClassFixture<PublicUrlServerFixture>
{
    /// <summary>
    /// Builds the request by hand because the Host header and the session token have to be set on
    /// this one message, not on the shared client.
    /// </summary>
    private static async Task<Reply> SendWithHostAsync(ServerFixture fixture, string path, string body, string? host)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
        // With no host given, HttpClient fills the header in from the request address, which is
        // the ordinary case the null rows stand for.
        if (host is not null)
            request.Headers.Host = host;
        // The pattern skips both null and an empty token, so a call without a session goes out
        // with no Authorization header.
        if (fixture.SessionFor(path, body) is { Length: > 0 } token)
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await fixture.Http.SendAsync(request);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>The mailed confirmation link and the hosted survey link, asked for with the given Host header.</summary>
    private static async Task<(string Mailed, string Hosted)> LinksAsync(ServerFixture fixture, string? host)
    {
        // The theory rows share one server, so each run needs an address of its own to register
        // and to look up in the mailbox.
        var email = "links-" + Guid.NewGuid().ToString("N")[..8] + "@panel.dev";
        var id = await fixture.NewRespondentAsync(email, "Link#2024");
        (await SendWithHostAsync(fixture, "respondents/forgotPassword", $$"""{"email": "{{email}}", "password": "Newl#2024"}""", host)).ShouldSucceed();
        var details = (await SendWithHostAsync(fixture, "offline/getOfflineProjectDetails", $$"""{"respondentId": {{id}}, "projectList": []}""", host)).ShouldSucceed();
        // Flattens the surveys of all projects; Single makes the test fail if there is no external
        // survey or more than one.
        var hosted = details.Data.GetProperty("offlineProjectDetailsList").EnumerateArray()
            .SelectMany(d => d.GetProperty("adhocSurveyList").EnumerateArray()).Single(a => a.GetProperty("isInternal").GetInt32() != 1);
        return (fixture.Server.Mailbox.LastPasswordResetLinkFor(email)!, hosted.GetProperty("adhocSurveyLink").GetString()!);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("evil.example")]
    [InlineData("evil.example:8443")]
    public async Task LinksComeFromTheBoundAddressByDefault(string? host)
    {
        var (mailed, hosted) = await LinksAsync(bound, host);
        // BaseAddress is joined without a slash and PublicUrlServerFixture.Address with one, so
        // the first has to end in a slash and the second must not.
        Assert.StartsWith(bound.Server.BaseAddress + "respondents/confirmPasswordReset?token=", mailed);
        Assert.StartsWith(bound.Server.BaseAddress + "hosted/survey/402?", hosted);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("evil.example")]
    public async Task LinksComeFromTheConfiguredPublicAddress(string? host)
    {
        var (mailed, hosted) = await LinksAsync(proxied, host);
        Assert.StartsWith(PublicUrlServerFixture.Address + "/respondents/confirmPasswordReset?token=", mailed);
        Assert.StartsWith(PublicUrlServerFixture.Address + "/hosted/survey/402?", hosted);

        // The link works on the server itself (the proxy would forward its path).
        using var page = await proxied.Http.GetAsync(new Uri(hosted).PathAndQuery.Replace("/dev/", "/", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
    }

    /// <summary>
    /// Both the two-argument and the "=" form are read, and the value is kept as typed, with or
    /// without its final slash. Without the option the result is null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--public-url", "https://panel.example.org/" }, "https://panel.example.org/")]
    [InlineData(new[] { "--public-url=http://10.0.0.5:5080" }, "http://10.0.0.5:5080")]
    [InlineData(new string[0], null)]
    public void ThePublicAddressIsReadFromTheCommandLine(string[] args, string? expected) =>
        Assert.Equal(expected, PanelServerOptions.FromArguments(args).PublicUrl);

    /// <summary>
    /// Each row breaks one rule: no scheme, a scheme other than http or https, a query, and user
    /// information.
    /// </summary>
    [Theory]
    [InlineData("panel.example.org")]
    [InlineData("ftp://panel.example.org/")]
    [InlineData("https://panel.example.org/?x=1")]
    [InlineData("https://user@panel.example.org/")]
    public async Task AServerDoesNotStartWithAPublicAddressItCannotLinkTo(string url)
    {
        var options = bound.Options();
        options.PublicUrl = url;
        // The message has to quote the address, which tells this refusal from an ArgumentException
        // with another cause.
        var error = await Assert.ThrowsAsync<ArgumentException>(() => PanelServer.StartAsync(options));
        Assert.Contains(url, error.Message);
    }
}
