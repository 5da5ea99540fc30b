using System.Text.Json;
using Microsoft.Extensions.Logging;
using PanelDiary.Server.Api;
using PanelDiary.Server.Api.Records;

namespace PanelDiary.Server.Data;

internal sealed partial class PanelStore
{
    public async Task<PushPollResponse> PollPushAsync(string deviceId)
    {
        await using var c = await OpenAsync();
        await using var tx = await BeginWriteAsync(c);
        var messages = await Sql.ListAsync(c, tx,
            "UPDATE push_messages SET delivered_at = @now WHERE device_id = @d AND delivered_at IS NULL RETURNING id, title, body",
            r => (Id: r.GetInt64(0), Message: new PushMessage { Title = r.GetString(1), Body = r.GetString(2) }),
            ("@now", NowMs), ("@d", deviceId));
        await tx.CommitAsync();
        return new PushPollResponse { Messages = messages.OrderBy(m => m.Id).Select(m => m.Message).ToList() };
    }

    public async Task<DefaultEmptyModel> QueuePushAsync(JsonRequest request)
    {
        var deviceId = ReadDeviceId(request.RequireString("deviceId"));
        var title = request.RequireString("title");
        var body = request.RequireString("body");
        if (title.Length > 200 || body.Length > 4000)
            throw ApiFailure.BadRequest("A push message has at most 200 characters of title and 4000 of body.");
        await using var c = await OpenAsync();
        await WriteAsync(c, "INSERT INTO push_messages (device_id, title, body, created_at) VALUES (@d, @t, @b, @now)",
            ("@d", deviceId), ("@t", title), ("@b", body), ("@now", NowMs));
        _logger.LogInformation("Queued a push message for a device");
        return new DefaultEmptyModel();
    }

    public static string ReadDeviceId(string? deviceId)
    {
        var id = deviceId?.Trim() ?? "";
        return id.Length is > 0 and <= 512 ? id : throw ApiFailure.BadRequest("A device id of 1 to 512 characters is needed.");
    }
}
