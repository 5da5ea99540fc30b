using System.Net;

namespace PanelDiary.App.Survey;

/// <summary>The address a hosted survey link is opened with in the in-app browser.</summary>
public static class HostedSurveyLink
{
    /// <summary>
    /// The link with a plain "http" scheme turned into "https" and nothing else changed: an "http" inside the
    /// path or the query (a redirect parameter, a word of the survey's name) stays as it is. A link to this
    /// machine (localhost, 127.0.0.0/8, ::1) keeps "http", since a local panel server has no TLS. Any other
    /// link, an "https" one among them, is returned unchanged.
    /// </summary>
    public static string Secure(string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        const string plain = "http://";
        if (!link.StartsWith(plain, StringComparison.OrdinalIgnoreCase)) return link;
        if (IsLoopback(link)) return link;
        return "https://" + link[plain.Length..];
    }

    private static bool IsLoopback(string link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        var host = uri.IdnHost;
        return host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));
    }
}
