using System.Net;

namespace Skeinwork.Operator;

/// <summary>Redirect addresses a native app may register: plain http to a loopback literal, any port, no fragment.</summary>
internal static class LoopbackRedirect
{
    public static bool IsAllowed(string? uri)
    {
        if (uri == null || uri.Length > 300 || !Uri.TryCreate(uri, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp || u.Fragment.Length > 0 || u.UserInfo.Length > 0) return false;
        return IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>The address with the query values added.</summary>
    public static string With(string uri, params (string Key, string Value)[] values)
    {
        var sep = uri.Contains('?') ? "&" : "?";
        return uri + sep + string.Join("&", values.Select(v => Uri.EscapeDataString(v.Key) + "=" + Uri.EscapeDataString(v.Value)));
    }
}
