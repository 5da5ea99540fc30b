using System.Text.Json;
using Microsoft.Extensions.Logging;
using PanelDiary.Server.Api;
using PanelDiary.Server.Api.Records;

namespace PanelDiary.Server.Data;

internal sealed partial class PanelStore
{
    /// <summary>Most message ids one acknowledgement may carry.</summary>
    public const int MaxAcknowledgedMessages = 1000;

    /// <summary>
    /// The device's messages not acknowledged yet, oldest first. Polling marks nothing: a reply lost on its way,
    /// or an app that stops before it showed the messages, gets them again with the next poll.
    /// </summary>
    public async Task<PushPollResponse> PollPushAsync(string deviceId)
    {
        await using var c = await OpenAsync();
        var messages = await Sql.ListAsync(c, null,
            "SELECT id, title, body FROM push_messages WHERE device_id = @d AND delivered_at IS NULL ORDER BY id",
            r => new PushMessage { MessageId = r.GetInt64(0), Title = r.GetString(1), Body = r.GetString(2) },
            ("@d", deviceId));
        return new PushPollResponse { Messages = messages };
    }

    /// <summary>
    /// Marks the device's messages delivered once the app has shown them. Ids of another device, unknown ids and
    /// ids acknowledged before change nothing, so an acknowledgement sent again is harmless.
    /// </summary>
    public async Task<DefaultEmptyModel> AcknowledgePushAsync(JsonRequest request)
    {
        var deviceId = ReadDeviceId(request.RequireString("deviceId"));
        var items = request.Array("messageIds", required: true);
        if (items.Count > MaxAcknowledgedMessages)
            throw ApiFailure.BadRequest($"Member 'messageIds' holds {items.Count} ids; at most {MaxAcknowledgedMessages} are acknowledged at once.");
        var ids = items.Select((e, i) => JsonRequest.AsLong(e, $"messageIds[{i}]")).Distinct().ToList();
        await using var c = await OpenAsync();
        var marked = 0;
        await using (var tx = await BeginWriteAsync(c))
        {
            foreach (var id in ids)
            {
                marked += await Sql.ExecAsync(c, tx, "UPDATE push_messages SET delivered_at = @now WHERE id = @id AND device_id = @d AND delivered_at IS NULL",
                    ("@now", NowMs), ("@id", id), ("@d", deviceId));
            }
            await tx.CommitAsync();
        }
        if (marked > 0)
            _logger.LogInformation("A device acknowledged {Count} push message(s)", marked);
        return new DefaultEmptyModel();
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
