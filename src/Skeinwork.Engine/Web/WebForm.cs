using System.Text;

namespace Skeinwork.Engine.Web;

/// <summary>Builds application/x-www-form-urlencoded bodies.</summary>
public static class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    /// <summary>"name=value" pairs joined by "&amp;", each side escaped as UTF-8 with spaces as "+".</summary>
    public static string Encode(IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var text = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (text.Length > 0) text.Append('&');
            text.Append(Escape(name)).Append('=').Append(Escape(value ?? ""));
        }
        return text.ToString();
    }

    private static string Escape(string s) => Uri.EscapeDataString(s).Replace("%20", "+", StringComparison.Ordinal);
}
