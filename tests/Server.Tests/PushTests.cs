/*
 * Exercises the push queue over HTTP: admin/push stores a message for a device, push/poll returns
 * those not yet acknowledged, and push/acknowledge ends their delivery. It also runs PushCommand
 * against a live server and a dead port, and checks the refusals of bad input. The tests sit in an
 * abstract class that runs once on SQLite and once on PostgreSQL. Each test polls device ids of
 * its own, because the queue is shared through the fixture.
 */
using System.Net;

namespace PanelDiary.Server.Tests;

public abstract class PushTests(ServerFixture fixture)
{
    /// <summary>
    /// Reduces each message to an id and title tuple, so whole lists compare by value and in order.
    /// </summary>
    private async Task<List<(long Id, string Title)>> PollAsync(string deviceId)
    {
        var reply = (await fixture.GetAsync("push/poll?deviceId=" + deviceId)).ShouldSucceed();
        Json.HasMembers(reply.Data, "messages");
        return reply.Data.GetProperty("messages").EnumerateArray()
            .Select(m => (m.GetProperty("messageId").GetInt64(), m.GetProperty("title").GetString()!)).ToList();
    }

    private Task<Reply> AcknowledgeAsync(string deviceId, params long[] messageIds) =>
        fixture.PostAsync("push/acknowledge", new { deviceId, messageIds });

    [Fact]
    public async Task QueuedMessagesComeInOrderUntilTheDeviceAcknowledgesThem()
    {
        (await fixture.PostAsync("admin/push", new { deviceId = "device-a", title = "Diary", body = "Please fill in today's diary" })).ShouldSucceed();
        (await fixture.PostAsync("admin/push", new { deviceId = "device-a", title = "Rewards", body = "New vouchers" })).ShouldSucceed();
        (await fixture.PostAsync("admin/push", new { deviceId = "device-b", title = "Other", body = "Not for a" })).ShouldSucceed();

        // Read raw once, as PollAsync drops the body and would not notice a missing member.
        var reply = (await fixture.GetAsync("push/poll?deviceId=device-a")).ShouldSucceed();
        Json.HasMembers(reply.Data.GetProperty("messages")[0], "title", "body", "messageId");
        var first = await PollAsync("device-a");
        Assert.Equal(new[] { "Diary", "Rewards" }, first.Select(m => m.Title));

        // A poll whose reply was lost loses nothing: the next one brings the same messages.
        Assert.Equal(first, await PollAsync("device-a"));

        // Another device cannot acknowledge them away.
        var other = await PollAsync("device-b");
        (await AcknowledgeAsync("device-b", first[0].Id, first[1].Id)).ShouldSucceed();
        // The acknowledgement succeeded yet removed nothing: ids count only together with the
        // device they were queued for.
        Assert.Equal(first, await PollAsync("device-a"));
        Assert.Equal(other, await PollAsync("device-b"));

        (await AcknowledgeAsync("device-a", first[0].Id)).ShouldSucceed();
        // Acknowledging works per message, so the second stays queued.
        Assert.Equal(new[] { first[1] }, await PollAsync("device-a"));
        // Sent again, and with an unknown id: harmless.
        (await AcknowledgeAsync("device-a", first[0].Id, first[1].Id, 9_999_999_999)).ShouldSucceed();
        Assert.Empty(await PollAsync("device-a"));
        // Acknowledged rows stay in the table with delivered_at set; the repeated and unknown ids
        // added none to the two.
        Assert.Equal(2, await fixture.CountAsync("SELECT COUNT(*) FROM push_messages WHERE device_id = 'device-a' AND delivered_at IS NOT NULL"));
    }

    [Fact]
    public async Task TheCommandLinePostsToARunningServer()
    {
        // Exit code 0 alone does not prove delivery, so the message is polled back afterwards.
        var exit = await PushCommand.RunAsync(["cli-device", "Hello", "From the command line", "--urls", fixture.Server.BaseAddress.AbsoluteUri]);
        Assert.Equal(0, exit);
        var reply = (await fixture.GetAsync("push/poll?deviceId=cli-device")).ShouldSucceed();
        var message = Assert.Single(reply.Data.GetProperty("messages").EnumerateArray());
        Assert.Equal("From the command line", message.GetProperty("body").GetString());
    }

    [Fact]
    public async Task TheCommandLineReportsWhenNoServerAnswers()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, nothing answers there,
        // and the command must return 1 instead of throwing.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Assert.Equal(1, await PushCommand.RunAsync(["x", "t", "b", "--urls", $"http://127.0.0.1:{port}/"]));
    }

    /// <summary>
    /// The index in a message counts from zero, so [1, "2"] is refused at messageIds[1]. The value
    /// 1e30 is a valid JSON number but far beyond a 64-bit id, and must give a 400 like the text
    /// does.
    /// </summary>
    [Theory]
    [InlineData("GET", "push/poll", null, "device id")]
    [InlineData("GET", "push/poll?deviceId=", null, "device id")]
    [InlineData("POST", "admin/push", "{\"deviceId\": \"\", \"title\": \"t\", \"body\": \"b\"}", "device id")]
    [InlineData("POST", "admin/push", "{\"deviceId\": \"d\", \"body\": \"b\"}", "Member 'title' is missing")]
    [InlineData("POST", "push/acknowledge", "{\"deviceId\": \"d\"}", "Member 'messageIds' is missing")]
    [InlineData("POST", "push/acknowledge", "{\"deviceId\": \"d\", \"messageIds\": 5}", "Member 'messageIds' must be an array")]
    [InlineData("POST", "push/acknowledge", "{\"deviceId\": \"d\", \"messageIds\": [1, \"2\"]}", "Member 'messageIds[1]' must be a whole number")]
    [InlineData("POST", "push/acknowledge", "{\"deviceId\": \"d\", \"messageIds\": [1e30]}", "Member 'messageIds[0]' must be a whole number")]
    [InlineData("POST", "push/acknowledge", "{\"deviceId\": \"\", \"messageIds\": [1]}", "device id")]
    public async Task PushBadInput(string method, string path, string? body, string message) =>
        (await fixture.SendAsync(new HttpMethod(method), path, body)).ShouldFailWith(HttpStatusCode.BadRequest, message);
}

/// <summary>
/// xUnit builds one fixture per concrete class, so the two databases never share a queue.
/// </summary>
public sealed class PushTestsOnSqlite(ServerFixture fixture) : PushTests(fixture), IClassFixture<ServerFixture>;

public sealed class PushTestsOnPostgres(PostgresServerFixture fixture) : PushTests(fixture), IClassFixture<PostgresServerFixture>;
