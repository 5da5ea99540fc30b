/*
 * Turns a configured http address into a loopback IP address and port, or throws ArgumentException
 * when it is anything else.
 */
using System.Net;

namespace PanelDiary.Server.Api;

/// <summary>A listening address restricted to the loopback interface.</summary>
internal sealed record LoopbackUrl(IPAddress Address, int Port)
{
    public static LoopbackUrl Parse(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"Listening address '{url}' is not an absolute http:// address.");
        // Uri reports "/" with or without a trailing slash, so both forms pass.
        if (uri.AbsolutePath != "/")
            throw new ArgumentException($"Listening address '{url}' must not carry a path.");
        IPAddress address;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            address = IPAddress.Loopback;
        else if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out address!) || !IPAddress.IsLoopback(address))
            throw new ArgumentException($"Listening address '{url}' is not a loopback address; the panel server binds to loopback only (127.0.0.1, [::1] or localhost).");
        // Without an explicit port, Uri gives 80.
        return new LoopbackUrl(address, uri.Port);
    }
}
