/*
 * Runs the fixture's server with request bodies limited to 4096 bytes.
 */
namespace PanelDiary.Server.Tests;

public sealed class SmallBodyServerFixture : ServerFixture
{
    protected override long MaxRequestBodyBytes => 4096;
}
