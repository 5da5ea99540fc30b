namespace PanelDiary.Server.Api;

/// <summary>
/// The address the server's links point to (mailed confirmation links, hosted survey links): the configured
/// public address, else the address the server is bound to. Never taken from a request's Host header, which
/// the caller chooses.
/// </summary>
internal sealed class PublicAddress
{
    private string? _value;

    /// <summary>The address, ending with "/".</summary>
    public string Value => _value ?? throw new InvalidOperationException("The public address is known only once the server listens.");

    /// <summary>
    /// Checks a configured public address: absolute http:// or https://, no user name, query or fragment. A path is
    /// kept (a server behind a proxy under /panel/); the result ends with "/".
    /// </summary>
    public static string Normalize(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"Public address '{url}' is not an absolute http:// or https:// address.");
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new ArgumentException($"Public address '{url}' must not carry a user name, a query or a fragment.");
        var text = uri.GetLeftPart(UriPartial.Path);
        return text.EndsWith('/') ? text : text + "/";
    }

    /// <summary>Set once at start, when the bound address (and so a port chosen by the system) is known.</summary>
    public void Set(string address) => _value = address.EndsWith('/') ? address : address + "/";
}
