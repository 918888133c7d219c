using System.Net;
using Microsoft.AspNetCore.Http;

namespace Skeinwork.Operator;

/// <summary>
/// Who may use the admin endpoints: a process on this machine that names this machine in its Host header (a web
/// page reaching us through a rebound domain name names its own), sends no Origin of another site, and changes
/// things only with a JSON body (which a page elsewhere cannot send without asking first). The admin pages' own
/// forms, posted from our own origin, are let through too.
/// </summary>
internal static class AdminGuard
{
    /// <summary>Why the request is refused (with its status), or null when it may go on.</summary>
    public static (int Status, string Why)? Refusal(HttpRequest request, IPAddress? remote)
    {
        if (remote == null || !IPAddress.IsLoopback(remote)) return (403, "admin pages answer only this machine");
        if (!IsLoopbackHost(request.Host.Host)) return (403, "admin pages answer only requests for 127.0.0.1 or localhost (Host \"" + Clip(request.Host.Value) + "\")");
        var origin = request.Headers.Origin.ToString();
        var sameOrigin = origin.Length > 0 && string.Equals(origin, request.Scheme + "://" + request.Host.Value, StringComparison.OrdinalIgnoreCase);
        if (origin.Length > 0 && !sameOrigin) return (403, "admin pages refuse requests from another site (Origin \"" + Clip(origin) + "\")");
        if (HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)) return null;
        var hasBody = request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0 || request.ContentType != null;
        if (!hasBody) return null;
        var type = (request.ContentType ?? "").Split(';', 2)[0].Trim();
        if (type.Equals("application/json", StringComparison.OrdinalIgnoreCase)) return null;
        if (sameOrigin && request.HasFormContentType) return null;
        return (415, "admin changes take a JSON body (Content-Type: application/json)");
    }

    internal static bool IsLoopbackHost(string host)
    {
        if (host.Length == 0) return false;
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    private static string Clip(string? s) => s == null ? "" : s.Length > 100 ? s[..100] + "…" : s;
}
