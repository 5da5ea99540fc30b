/*
 * Checks how the server brings its SQLite database up to the current schema at start, or refuses
 * to. Both database tests stop the fixture's server, rewrite the file and its user_version by SQL,
 * then start a server on it again. They share one fixture, so each must leave it running on a
 * current schema for the next.
 */
using System.Net;

namespace PanelDiary.Server.Tests;

public class MigrationTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task ADatabaseOfTheFirstSchemaIsMigratedWithItsDataKept()
    {
        (await fixture.PostAsync("respondents/registerRespondent",
            new { email = "early@panel.dev", password = "Early#2024", firstName = "dummy", lastName = "dummy", deviceOs = "", deviceId = "" })).ShouldSucceed();
        // The server is stopped first, so the tables are not changed under a running one.
        await fixture.Server.StopAsync();
        // Take the file back to the first schema: the sign-in lockout columns, password resets, sessions and redemption keys did not exist then.
        await fixture.CountAsync("DROP TABLE redeem_requests; DROP TABLE sessions; DROP TABLE password_resets; ALTER TABLE respondents DROP COLUMN failed_sign_ins; ALTER TABLE respondents DROP COLUMN locked_until; PRAGMA user_version = 1; SELECT 0");

        await fixture.RestartAsync();
        // The version counts the migrations applied, so a full upgrade from 1 ends at the length
        // of the list.
        Assert.Equal(PanelDiary.Server.Data.Schema.Migrations.Count, await fixture.CountAsync("PRAGMA user_version"));
        (await fixture.PostAsync("respondents/loginRespondent", new { email = "early@panel.dev", password = "Wrong#2024", deviceOs = "", deviceId = "" }))
            .ShouldFail(HttpStatusCode.Unauthorized, "UNAUTHORIZED");
        (await fixture.PostAsync("respondents/loginRespondent", new { email = "early@panel.dev", password = "Early#2024", deviceOs = "", deviceId = "" })).ShouldSucceed();
        // A single seeded_at row shows that the upgrade did not seed a second time.
        Assert.Equal(1, await fixture.CountAsync("SELECT COUNT(*) FROM meta WHERE key = 'seeded_at'"));
    }

    [Fact]
    public void EveryMigrationHasItsPostgreSqlForm() =>
        Assert.True(PanelDiary.Server.Data.Schema.Migrations.Count == PanelDiary.Server.Data.Schema.PostgresMigrations.Count,
            $"SQLite has {PanelDiary.Server.Data.Schema.Migrations.Count} migrations and PostgreSQL {PanelDiary.Server.Data.Schema.PostgresMigrations.Count}: " +
            "a new migration needs its PostgreSQL form at the same place in Schema.PostgresMigrations.");

    [Fact]
    public async Task ADatabaseOfANewerSchemaIsRefusedUntouched()
    {
        await fixture.Server.StopAsync();
        // The closing SELECT 0 gives CountAsync a number to read.
        await fixture.CountAsync("PRAGMA user_version = 99; SELECT 0");
        var options = fixture.Options();
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => PanelServer.StartAsync(options));
        Assert.Contains("schema version 99", error.Message);
        // Still 99, so the refused start did not write its own version.
        Assert.Equal(99, await fixture.CountAsync("PRAGMA user_version"));
        // The true version goes back first, as the restart would otherwise be refused too.
        await fixture.CountAsync($"PRAGMA user_version = {PanelDiary.Server.Data.Schema.Migrations.Count}; SELECT 0");
        await fixture.RestartAsync();
    }
}
