namespace Skeinwork.Bridges.WebView;

/// <summary>
/// A message a page sends by navigating to an address in the web view's own scheme, "skeinview://PATH?KEY=VALUE&amp;...":
/// the raw address, the scheme, the path (as written, case kept) and the arguments in order.
/// </summary>
public sealed record WebViewMessage(string RawMessage, string Scheme, string Path, IReadOnlyList<KeyValuePair<string, string>> Args)
{
    public const string MessageScheme = "skeinview";

    /// <summary>The message an address carries, or null when it is not in the message scheme.</summary>
    public static WebViewMessage? Parse(string? url)
    {
        if (url == null || !url.StartsWith(MessageScheme + ":", StringComparison.OrdinalIgnoreCase)) return null;
        var rest = url[(MessageScheme.Length + 1)..].TrimStart('/');
        int hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        int q = rest.IndexOf('?');
        var path = Unescape(q >= 0 ? rest[..q] : rest).TrimEnd('/');
        var args = new List<KeyValuePair<string, string>>();
        if (q >= 0)
        {
            foreach (var pair in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                args.Add(new(Unescape(eq >= 0 ? pair[..eq] : pair), eq >= 0 ? Unescape(pair[(eq + 1)..]) : ""));
            }
        }
        return new WebViewMessage(url, MessageScheme, path, args);
    }

    private static string Unescape(string s)
    {
        try
        {
            return Uri.UnescapeDataString(s.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            return s;
        }
    }
}
