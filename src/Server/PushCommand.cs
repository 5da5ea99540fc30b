/*
 * Sends one push message from the command line to a running panel server and turns the outcome
 * into an exit code. RunAsync sorts the arguments, checks the address, posts a PushRequest as JSON
 * and reads success or refusal from the status object in the reply.
 */
using System.Net.Http.Json;
using System.Text.Json;
using PanelDiary.Server.Api;

namespace PanelDiary.Server;

/// <summary>The "push" command: posts one message to the admin call of a running server.</summary>
internal static class PushCommand
{
    /// <summary>
    /// Returns 0 when the message is queued and 1 on a refusal or when no usable answer comes; a
    /// wrong argument count throws ArgumentException, which Program.Main turns into exit code 2.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var url = PanelServerOptions.DefaultUrl;
        var positional = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--urls" && i + 1 < args.Length)
                url = args[++i];
            else
                positional.Add(args[i]);
        }
        if (positional.Count != 3)
            throw new ArgumentException("Usage: push <deviceId> <title> <body> [--urls http://127.0.0.1:5080/]");
        LoopbackUrl.Parse(url);
        // The trailing slash makes "admin/push" extend a base path instead of replacing its last
        // segment.
        using var client = new HttpClient { BaseAddress = new Uri(url.EndsWith('/') ? url : url + "/"), Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            using var reply = await client.PostAsJsonAsync("admin/push", new PushRequest(positional[0], positional[1], positional[2]), PanelJson.Context.PushRequest);
            var text = await reply.Content.ReadAsStringAsync();
            using var document = JsonDocument.Parse(text);
            var status = document.RootElement.GetProperty("status");
            // The verdict comes from the JSON body; the HTTP status code is not looked at.
            if (status.GetProperty("responseStatus").GetString() == ServerResponse.Success)
            {
                Console.WriteLine($"Queued for device {positional[0]}.");
                return 0;
            }
            await Console.Error.WriteLineAsync("The server refused the message: " + status.GetProperty("responseMessage").GetString());
            return 1;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException)
        {
            await Console.Error.WriteLineAsync($"No panel server answered at {url}: {e.Message}");
            return 1;
        }
    }
}

/// <summary>The body of the admin call "admin/push".</summary>
internal sealed record PushRequest(string DeviceId, string Title, string Body);
