/*
 * Sends a login whose 10,000-character password pushes the body past the limit of the small-body
 * fixture, and expects the 413 refusal as an ordinary failure reply.
 */
using System.Net;

namespace PanelDiary.Server.Tests;

public class BodyLimitTests(SmallBodyServerFixture fixture) : IClassFixture<SmallBodyServerFixture>
{
    [Fact]
    public async Task ABodyOverTheLimitIsRefusedWithAnEnvelope()
    {
        var big = new string('x', 10_000);
        var reply = await fixture.PostAsync("respondents/loginRespondent", new { email = "demo@paneldiary.dev", password = big });
        reply.ShouldFailWith(HttpStatusCode.RequestEntityTooLarge, "larger than the server accepts");
    }
}
