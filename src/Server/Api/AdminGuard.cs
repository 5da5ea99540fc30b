using System.Net;

namespace PanelDiary.Server.Api;

/// <summary>
/// Admin calls (queueing push messages) are answered only to callers on this machine. The server binds to
/// loopback anyway; the guard keeps them closed should it ever listen elsewhere or sit behind a proxy
/// that forwards from outside.
/// </summary>
internal static class AdminGuard
{
    public const string RefusalMessage = "The admin call is answered on loopback only.";

    /// <summary>Whether a caller at <paramref name="remote"/> may use an admin call; an unknown address may not.</summary>
    public static bool Allows(IPAddress? remote)
    {
        if (remote is null)
            return false;
        // Kestrel reports IPv4 callers of a dual-stack socket as IPv4-mapped IPv6 addresses.
        if (remote.IsIPv4MappedToIPv6)
            remote = remote.MapToIPv4();
        return IPAddress.IsLoopback(remote);
    }
}
