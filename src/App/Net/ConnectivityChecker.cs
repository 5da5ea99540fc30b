using System.Net;
using PanelDiary.App.Platform;
using PanelDiary.Engine;

namespace PanelDiary.App.Net;

/// <summary>
/// The internet probe: a HEAD request to <see cref="ProbeTarget"/> with a time-out of
/// <see cref="TimeoutSeconds"/> seconds. Reachable exactly when a reply with status 200 came.
/// </summary>
public static class ConnectivityChecker
{
    public const int TimeoutSeconds = 5;

    /// <summary>The app's configured probe address (<see cref="Settings.ProbeURL"/>); when unset the probe asks the active environment's base address.</summary>
    public static string? ProbeURL
    {
        get => AppServices.Require().Settings.ProbeURL;
        set => AppServices.Require().Settings.ProbeURL = value;
    }

    /// <summary>The address the next probe asks.</summary>
    public static string ProbeTarget
    {
        get
        {
            var settings = AppServices.Require().Settings;
            if (!string.IsNullOrEmpty(settings.ProbeURL)) return settings.ProbeURL;
            var environment = settings.ActiveEndPoint?.baseURL;
            return string.IsNullOrEmpty(environment) ? RESTRequestHandler.DefaultBaseURL : environment;
        }
    }

    /// <summary>True when the probe asks this machine itself, which needs no network interface.</summary>
    public static bool TargetIsLoopback
    {
        get
        {
            if (!Uri.TryCreate(ProbeTarget, UriKind.Absolute, out var uri)) return false;
            if (uri.IsLoopback) return true;
            return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
        }
    }

    /// <summary>Sends the probe; <paramref name="result"/> runs later on the frame loop with true when it answered 200.</summary>
    public static void CheckInternetConnection(Action<bool> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var loop = AppServices.Require().Loop;
        loop.TrackBackgroundWork(_RunAsync(loop, ProbeTarget, result));
    }

    private static async Task _RunAsync(FrameLoop loop, string target, Action<bool> result)
    {
        var (reachable, failure) = await _ProbeAsync(target).ConfigureAwait(false);
        loop.Post(() =>
        {
            // Logged on the frame loop, like every other line, once per probe.
            if (failure != null) Debug.LogWarning(failure);
            result(reachable);
        });
    }

    private static async Task<(bool Reachable, string? Failure)> _ProbeAsync(string target)
    {
        var timeout = TimeSpan.FromSeconds(TimeoutSeconds);
        using var limit = new CancellationTokenSource(timeout, PlatformServices.Time);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Head, target);
            message.Options.Set(IHttpClientProvider.ConnectTimeoutOption, timeout);
            using var response = await PlatformServices.Http.Client
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            return (response.StatusCode == HttpStatusCode.OK, null);
        }
        catch (Exception e)
        {
            // Any failure to get a reply (time-out, refused connection, bad address) is "not reachable".
            var timedOut = limit.IsCancellationRequested ? ", no reply within " + TimeoutSeconds + " s" : "";
            return (false, "Internet probe HEAD " + target + " failed (" + e.GetType().Name + ": " + e.Message + timedOut
                + "); counted as offline.");
        }
    }
}
