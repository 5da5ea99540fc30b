using System.Net;

namespace PanelDiary.Server.Tests;

public class PushTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task QueuedMessagesAreDeliveredOnceInOrder()
    {
        (await fixture.PostAsync("admin/push", new { deviceId = "device-a", title = "Diary", body = "Please fill in today's diary" })).ShouldSucceed();
        (await fixture.PostAsync("admin/push", new { deviceId = "device-a", title = "Rewards", body = "New vouchers" })).ShouldSucceed();
        (await fixture.PostAsync("admin/push", new { deviceId = "device-b", title = "Other", body = "Not for a" })).ShouldSucceed();

        var first = (await fixture.GetAsync("push/poll?deviceId=device-a")).ShouldSucceed();
        Json.HasMembers(first.Data, "messages");
        var messages = first.Data.GetProperty("messages").EnumerateArray().ToList();
        Json.HasMembers(messages[0], "title", "body");
        Assert.Equal(new[] { "Diary", "Rewards" }, messages.Select(m => m.GetProperty("title").GetString()));

        var second = (await fixture.GetAsync("push/poll?deviceId=device-a")).ShouldSucceed();
        Assert.Equal(0, second.Data.GetProperty("messages").GetArrayLength());
    }

    [Fact]
    public async Task TheCommandLinePostsToARunningServer()
    {
        var exit = await PushCommand.RunAsync(["cli-device", "Hello", "From the command line", "--urls", fixture.Server.BaseAddress.AbsoluteUri]);
        Assert.Equal(0, exit);
        var reply = (await fixture.GetAsync("push/poll?deviceId=cli-device")).ShouldSucceed();
        var message = Assert.Single(reply.Data.GetProperty("messages").EnumerateArray());
        Assert.Equal("From the command line", message.GetProperty("body").GetString());
    }

    [Fact]
    public async Task TheCommandLineReportsWhenNoServerAnswers()
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Assert.Equal(1, await PushCommand.RunAsync(["x", "t", "b", "--urls", $"http://127.0.0.1:{port}/"]));
    }

    [Theory]
    [InlineData("GET", "push/poll", null, "device id")]
    [InlineData("GET", "push/poll?deviceId=", null, "device id")]
    [InlineData("POST", "admin/push", "{\"deviceId\": \"\", \"title\": \"t\", \"body\": \"b\"}", "device id")]
    [InlineData("POST", "admin/push", "{\"deviceId\": \"d\", \"body\": \"b\"}", "Member 'title' is missing")]
    public async Task PushBadInput(string method, string path, string? body, string message) =>
        (await fixture.SendAsync(new HttpMethod(method), path, body)).ShouldFailWith(HttpStatusCode.BadRequest, message);
}
