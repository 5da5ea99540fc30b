using System.Text;
using PanelDiary.App.Store;

namespace PanelDiary.App.Net;

/// <summary>
/// One server call: a path relative to the environment's base address (path values and query text
/// already appended) and the parameters that a POST sends as its JSON body.
/// </summary>
public sealed class RESTRequest
{
    /// <summary>Time-out of every request unless one is given, in seconds.</summary>
    public const int DefaultTimeout = 600;

    public string MethodName = "";

    /// <summary>Parameters in the order they are added, which is their order in the body; ignored by GET.</summary>
    public Dictionary<string, object?>? parms;

    /// <summary>
    /// The JSON body of a POST already written as UTF-8, sent as it is instead of <see cref="parms"/>; its
    /// maker vouches that it holds no password.
    /// </summary>
    public byte[]? Body;

    /// <summary>Connection time-out in seconds (also the whole time-out of a GET).</summary>
    public int ConnectionTimout = DefaultTimeout;

    /// <summary>Whole-request time-out of a POST in seconds.</summary>
    public int RequestTimout = DefaultTimeout;

    /// <summary>Headers sent with the request besides the session token (an idempotency key); null for none.</summary>
    public Dictionary<string, string>? Headers;

    public RESTRequest()
    {
    }

    public RESTRequest(string methodName)
    {
        MethodName = methodName;
    }

    public RESTRequest(string methodName, Dictionary<string, object?>? parms, int connectionTimout = DefaultTimeout, int requestTimout = DefaultTimeout)
    {
        MethodName = methodName;
        this.parms = parms;
        ConnectionTimout = connectionTimout;
        RequestTimout = requestTimout;
    }

    /// <summary>The compact JSON text of the body (<see cref="Body"/>, else <see cref="parms"/>); the empty text when there is none.</summary>
    public string GetSerializeParms() => Body != null ? Encoding.UTF8.GetString(Body) : parms == null ? "" : StoreJson.Serialize(parms);

    /// <summary><see cref="GetSerializeParms"/> as UTF-8.</summary>
    public byte[] GetParamsAsBytes() =>
        Body ?? (parms == null ? Array.Empty<byte>() : StoreJson.SerializeToUtf8Bytes(parms));

    /// <summary>True when the parameters carry a password or a one-time password, so the body must never be logged.</summary>
    public bool HoldsSecret()
    {
        if (parms == null) return false;
        foreach (var key in parms.Keys)
            if (key.Contains("password", StringComparison.OrdinalIgnoreCase) || key.Equals("otp", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The texts of the parameters that <see cref="HoldsSecret"/> looks for (a password, a one-time password).</summary>
    public IEnumerable<string> SecretValues()
    {
        if (parms == null) yield break;
        foreach (var (key, value) in parms)
            if ((key.Contains("password", StringComparison.OrdinalIgnoreCase) || key.Equals("otp", StringComparison.OrdinalIgnoreCase))
                && Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) is { Length: > 0 } text)
                yield return text;
    }

    public override string ToString() => MethodName;
}
